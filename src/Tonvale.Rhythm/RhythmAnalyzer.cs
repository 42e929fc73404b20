using System.Runtime.CompilerServices;
using Tonvale.Analysis;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.Rhythm;

/// <summary>
/// Analyses a clip in the background into beats, onsets and chroma. <see cref="Analyse"/> returns the
/// growing data at once; <see cref="Initialized"/> comes once, during a frame tick, when more than the
/// initial length is final (or the whole clip, when the clip is shorter than that).
/// </summary>
public sealed class RhythmAnalyzer : Component
{
    private static readonly ConditionalWeakTable<AnalysisData, AudioClip> Clips = new();
    private AnalysisWorker? _worker;
    private float _initialLength;
    private bool _notified;
    private bool _failureReported;

    public AnalyzerOptions Options { get; set; } = AnalyzerOptions.Default;

    /// <summary>The ready notification, raised on the main thread.</summary>
    public event Action<AnalysisData>? Initialized;

    /// <summary>The clip a piece of analysis data was made from.</summary>
    public static AudioClip? ClipOf(AnalysisData data) => Clips.TryGetValue(data, out var clip) ? clip : null;

    public AnalysisData? Current => _worker?.Data;

    protected override void Awake() => AnalysisWarmUp.Start(Options);

    /// <summary>Starts analysing <paramref name="clip"/>, ending any analysis still running.</summary>
    public AnalysisData Analyse(AudioClip clip, float initialLength)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _worker?.Cancel();
        var data = new AnalysisData();
        Clips.AddOrUpdate(data, clip);
        _initialLength = initialLength;
        _notified = false;
        _failureReported = false;
        _worker = new AnalysisWorker(clip, Options, data);
        _worker.Start();
        return data;
    }

    /// <summary>Stops the running analysis and waits for its thread.</summary>
    public void Cancel()
    {
        _worker?.Cancel();
        _worker = null;
    }

    protected override void Update()
    {
        var worker = _worker;
        if (worker is null) return;
        if (worker.Failure is { } failure && !_failureReported)
        {
            _failureReported = true;
            Log.Error("RhythmAnalyzer: the analysis stopped: " + failure.Message);
        }
        if (_notified) return;
        var data = worker.Data;
        if (data.AnalysedSeconds > _initialLength || data.IsComplete)
        {
            _notified = true;
            Initialized?.Invoke(data);
        }
    }

    protected override void OnDestroy() => Cancel();
}
