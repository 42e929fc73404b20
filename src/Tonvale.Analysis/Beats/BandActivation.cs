using System.Runtime.CompilerServices;
using Tonvale.Analysis.Onsets;

namespace Tonvale.Analysis.Beats;

/// <summary>
/// Beat activation from the log bands in a few frequency regions (bass, low mid, high mid, top),
/// each region's flux divided by its own running mean before they are summed. Every region then
/// counts by how much its attacks stand out from its own level, not by its loudness: a loud bass
/// line on the off-beat or a noise floor in the highs no longer outweighs the kick and snare
/// heard in the other regions. A region much quieter than the others is held at a share of their
/// mean level, so a band a recording barely reaches does not turn its noise into beats.
/// The beats' phase is read from the same sum with the top region counted twice (<see cref="PhaseValue"/>):
/// hi-hats and cymbals mark the beat more than halfway between beats on all but one of the
/// development clips, even in syncopated grooves whose lower regions mark the off-beat as much.
/// </summary>
internal sealed class BandActivation
{
    private readonly SuperFlux[] _flux;
    private readonly int[] _first;
    private readonly int[] _count;
    private readonly float[] _mean;
    private readonly float[] _last;
    private readonly float _decay;
    private readonly float _floorShare;
    private readonly int _top;            // the region above the highest edge; -1 when it has no band
    private const float TopPhaseWeight = 2;
    private int _frames;

    /// <param name="bandsBelow">Number of bands whose centre lies below a frequency.</param>
    /// <param name="bandCount">Bands in a frame.</param>
    /// <param name="lag">Frames back the flux compares with.</param>
    /// <param name="maxFilterBands">Width of the maximum filter over the earlier frame.</param>
    /// <param name="edgesHz">Region edges in Hz, rising; regions with no band are left out.</param>
    /// <param name="framesPerSecond">Frame rate.</param>
    /// <param name="normaliseSeconds">Time constant of each region's running mean.</param>
    /// <param name="floorShare">Least level a region is divided by, as a share of the regions' mean level.</param>
    public BandActivation(Func<float, int> bandsBelow, int bandCount, int lag, int maxFilterBands,
        ReadOnlySpan<float> edgesHz, double framesPerSecond, double normaliseSeconds, float floorShare)
    {
        var first = new List<int>();
        var count = new List<int>();
        int start = 0;
        _top = -1;
        for (int i = 0; i <= edgesHz.Length; i++)
        {
            int end = i < edgesHz.Length ? Math.Clamp(bandsBelow(edgesHz[i]), start, bandCount) : bandCount;
            if (end > start)
            {
                if (i == edgesHz.Length && edgesHz.Length > 0)
                {
                    _top = first.Count;
                }
                first.Add(start);
                count.Add(end - start);
            }
            start = end;
        }
        _first = [.. first];
        _count = [.. count];
        _flux = new SuperFlux[_first.Length];
        for (int g = 0; g < _flux.Length; g++)
        {
            _flux[g] = new SuperFlux(_count[g], lag, maxFilterBands);
        }
        _mean = new float[_first.Length];
        _last = new float[_first.Length];
        _decay = (float)Math.Exp(-1 / (normaliseSeconds * framesPerSecond));
        _floorShare = floorShare;
    }

    public int Regions => _flux.Length;

    /// <summary>The last frame's activation with the top region counted twice, which the beat tracker reads.</summary>
    public float PhaseValue { get; private set; }

    /// <summary>The last frame's normalised flux of each region (for inspection).</summary>
    internal ReadOnlySpan<float> LastRegions => _last;

    /// <summary>
    /// Forgets the regions' levels: the running means start again from the next frames, as at the
    /// start, so what sounded before (a crowd's claps, all in the highs) weighs nothing on the music.
    /// </summary>
    public void Restart() => _frames = 0;

    /// <summary>Takes one frame's log bands and returns its beat activation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ReadOnlySpan<float> logBands)
    {
        // The running means start from the first frames' level rather than from zero.
        float decay = _frames < 1 / (1 - _decay) ? 1 - 1f / (_frames + 1) : _decay;
        _frames++;
        float total = 0;
        Span<float> flux = stackalloc float[_flux.Length];
        for (int g = 0; g < _flux.Length; g++)
        {
            flux[g] = _flux[g].Next(logBands.Slice(_first[g], _count[g]));
            _mean[g] = _mean[g] * decay + (1 - decay) * flux[g];
            total += _mean[g];
        }
        float floor = _floorShare * total / _flux.Length + 1e-6f;
        float activation = 0;
        for (int g = 0; g < _flux.Length; g++)
        {
            _last[g] = flux[g] / Math.Max(_mean[g], floor);
            activation += _last[g];
        }
        float top = _top >= 0 ? _last[_top] : 0;
        PhaseValue = (activation + (TopPhaseWeight - 1) * top) / _flux.Length;
        return activation / _flux.Length;
    }
}
