namespace Tonvale.Analysis;

/// <summary>
/// The features of one clip, growing while the analysis runs. One worker writes; the main thread
/// reads at the same time without locks. Everything earlier than <see cref="AnalysedSeconds"/> is final.
/// </summary>
public sealed class AnalysisData
{
    private double _analysedSeconds;
    private volatile bool _isComplete;
    private volatile float _tempo;
    private double _durationSeconds;

    public FeatureTrack<BeatFeature> Beats { get; } = new();
    public FeatureTrack<OnsetFeature> Onsets { get; } = new();
    public FeatureTrack<ChromaFeature> Chroma { get; } = new();

    /// <summary>Seconds from the start of the audio up to which every feature is final.</summary>
    public double AnalysedSeconds
    {
        get => Volatile.Read(ref _analysedSeconds);
        internal set => Volatile.Write(ref _analysedSeconds, value);
    }

    /// <summary>Seconds of audio fed to the analyser so far (the whole clip once complete).</summary>
    public double DurationSeconds
    {
        get => Volatile.Read(ref _durationSeconds);
        internal set => Volatile.Write(ref _durationSeconds, value);
    }

    /// <summary>True once the whole input is analysed and every feature is final.</summary>
    public bool IsComplete
    {
        get => _isComplete;
        internal set => _isComplete = value;
    }

    /// <summary>Global tempo in beats per minute: the estimate so far, final once complete; 0 before any.</summary>
    public float Tempo
    {
        get => _tempo;
        internal set => _tempo = value;
    }

    /// <summary>
    /// Clears <paramref name="result"/> and fills it with the chroma features whose span
    /// [Time, Time + Length] meets [start, end]. Allocates nothing while the list has room.
    /// </summary>
    public void GetIntersectingChroma(List<ChromaFeature> result, float start, float end)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var chroma = Chroma;
        int count = chroma.Count;
        // Spans never overlap and come in time order, so their ends are sorted too:
        // find the first span that ends at or after start.
        int lo = 0;
        int hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (chroma[mid].End < start)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        for (int i = lo; i < count; i++)
        {
            var feature = chroma[i];
            if (feature.Time > end)
            {
                break;
            }
            result.Add(feature);
        }
    }
}
