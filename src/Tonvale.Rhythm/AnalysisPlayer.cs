using Tonvale.Analysis;
using Tonvale.Engine.Scene;

namespace Tonvale.Rhythm;

/// <summary>
/// Plays the analysed clip silently, ahead of the heard song: its clock follows game time from its
/// start (so it stands still when the time scale is 0) and drives the event provider each frame.
/// </summary>
public sealed class AnalysisPlayer : Component
{
    private bool _playing;
    private bool _paused;

    /// <summary>The analysis data whose clip is played.</summary>
    public AnalysisData? Data;

    /// <summary>The provider that hands out the features this player passes.</summary>
    public EventProvider? Events;

    /// <summary>Seconds from the start of the clip.</summary>
    public double Position { get; private set; }

    public bool IsPlaying => _playing && !_paused;

    public void Play()
    {
        Position = 0;
        _playing = Data is not null;
        _paused = false;
        Events?.Restart();
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        Position = 0;
        Events?.ReportLate();
    }

    public void Pause() => _paused = _playing;
    public void UnPause() => _paused = false;

    protected override void Update()
    {
        if (!IsPlaying || Data is null) return;
        Position += Clock.DeltaTime;
        double length = Data.IsComplete ? Data.DurationSeconds : (RhythmAnalyzer.ClipOf(Data)?.Length ?? Data.DurationSeconds);
        Events?.Deliver(Data, Position);
        if (Position >= length && Data.IsComplete)
        {
            // Every feature lies inside the clip, so all of them have been handed out by now.
            _playing = false;
            Events?.ReportLate();
        }
    }
}
