using Tonvale.Analysis;
using Tonvale.Engine.Scene;

namespace Tonvale.Rhythm;

/// <summary>
/// Hands each beat and onset to its handler once, in time order per kind, when the analysis player
/// comes within <see cref="LookAhead"/> seconds of it; beats before onsets within one frame. A feature
/// the analysis had not reached when the player passed it goes out as soon as it exists.
/// </summary>
public sealed class EventProvider : Component
{
    private readonly List<Action<BeatFeature>> _beatHandlers = new();
    private readonly List<Action<OnsetFeature>> _onsetHandlers = new();
    private int _nextBeat;
    private int _nextOnset;
    private double _lastLimit = double.NegativeInfinity;
    private int _late;

    /// <summary>How far ahead of the player features are handed out, in seconds.</summary>
    public float LookAhead;

    /// <summary>Features handed out after the player had already passed them, since the last restart.</summary>
    public int LateCount => _late;

    public void Register(Action<BeatFeature> onBeat) => _beatHandlers.Add(onBeat);
    public void Register(Action<OnsetFeature> onOnset) => _onsetHandlers.Add(onOnset);

    internal void Restart()
    {
        _nextBeat = 0;
        _nextOnset = 0;
        _lastLimit = double.NegativeInfinity;
        _late = 0;
    }

    internal void Deliver(AnalysisData data, double playerPosition)
    {
        double limit = playerPosition + LookAhead;
        var beats = data.Beats;
        int beatCount = beats.Count;
        while (_nextBeat < beatCount && beats[_nextBeat].Time <= limit)
        {
            var beat = beats[_nextBeat++];
            if (beat.Time <= _lastLimit) _late++;
            foreach (var handler in _beatHandlers) handler(beat);
        }
        var onsets = data.Onsets;
        int onsetCount = onsets.Count;
        while (_nextOnset < onsetCount && onsets[_nextOnset].Time <= limit)
        {
            var onset = onsets[_nextOnset++];
            if (onset.Time <= _lastLimit) _late++;
            foreach (var handler in _onsetHandlers) handler(onset);
        }
        _lastLimit = limit;
    }

    internal void ReportLate()
    {
        if (_late > 0) Log.Warning($"EventProvider: {_late} features came after the player had passed them.");
        _late = 0;
    }
}
