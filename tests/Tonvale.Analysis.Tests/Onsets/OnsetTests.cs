/*
 * Checks onset detection from end to end on synthetic audio, then its parts alone:
 * OnsetPeakPicker, LogFilterbank and SuperFlux. The end-to-end tests know the time of each hit
 * they write into the signal and compare those times with the onsets found. The part tests use
 * hand-made curves, unit impulses or a slow direct calculation as the reference. Random input is
 * seeded, so a failure repeats.
 */
using Tonvale.Analysis.Onsets;

namespace Tonvale.Analysis.Tests.Onsets;

public class OnsetTests
{
    [Fact]
    public void IrregularClicks_AreFoundWithin15ms_AndNothingElse()
    {
        var random = new Random(3);
        var times = new List<double>();
        // Gaps run from 0.12 s to just under 0.62 s, so no steady tempo can help the detector.
        for (double t = 0.3; t < 9.5; t += 0.12 + random.NextDouble() * 0.5)
        {
            times.Add(t);
        }
        var data = RhythmAnalysis.Analyse(Signals.Clicks(10, times), Signals.Rate);
        var onsets = Signals.ToList(data.Onsets);

        // The counts must be compared first, because Zip stops at the shorter list and would hide
        // a missing or extra onset at the end.
        Assert.Equal(times.Count, onsets.Count);
        Assert.All(times.Zip(onsets), p => Assert.InRange(p.Second.Time - p.First, -0.015, 0.015));
        Assert.All(onsets, o => Assert.True(o.Strength > 0));
    }

    [Fact]
    public void SteadyTone_GivesOneOnsetAtItsStart()
    {
        var audio = new float[Signals.Rate * 6];
        Signals.Tones(4, Signals.Hz(57)).CopyTo(audio, Signals.Rate);
        var onsets = Signals.ToList(RhythmAnalysis.Analyse(audio, Signals.Rate).Onsets);
        // The tone is cut off at 5 s, so counting stops at 4.9 s and an onset caused by that
        // abrupt end does not matter here.
        Assert.InRange(onsets.Count(o => o.Time < 4.9), 1, 1);
        Assert.InRange(onsets[0].Time, 0.98, 1.02);
    }

    /// <summary>
    /// A groove: loud kicks on the beats, hi-hats 24 dB quieter on the other sixteenths, and a held
    /// chord under it all. Returns the audio and the times of every kick and hat.
    /// </summary>
    private static (float[] Audio, List<double> Times) Groove(double seconds, float gain, float noise)
    {
        const double Sixteenth = 0.125;
        var x = Signals.Tones(seconds, Signals.Hz(48), Signals.Hz(55), Signals.Hz(60));
        var random = new Random(5);
        var times = new List<double>();
        // The first hit falls near 0.25 s and the last more than 0.29 s before the end, which
        // leaves the detector some signal on both sides.
        for (int n = 2; n * Sixteenth < seconds - 0.3; n++)
        {
            // Shifts each hit by up to 5 ms either way, so the hits are not on an exact grid; the
            // shifted time is the one recorded.
            double t = n * Sixteenth + (random.NextDouble() - 0.5) * 0.01;
            times.Add(t);
            int start = (int)Math.Round(t * Signals.Rate);
            // Every fourth sixteenth is a beat: n = 4 gives a kick near 0.5 s, n = 5 to 7 give
            // hats, n = 8 the next kick.
            bool kick = n % 4 == 0;
            float previous = 0;
            // Long enough for the kick to die away: an abrupt stop would be a sound of its own.
            for (int i = 0; i < Signals.Rate / 2 && start + i < x.Length; i++)
            {
                if (kick)
                {
                    x[start + i] += (float)(0.8 * Math.Sin(2 * Math.PI * 55 * i / Signals.Rate) * Math.Exp(-i / (0.06 * Signals.Rate)));
                }
                else
                {
                    // differenced noise: a bright burst
                    float white = (float)(random.NextDouble() * 2 - 1);
                    x[start + i] += (float)(0.05 * (white - previous) * Math.Exp(-i / (0.012 * Signals.Rate)));
                    previous = white;
                }
            }
        }
        var hiss = Signals.Noise(seconds, noise, seed: 11);
        for (int i = 0; i < x.Length; i++)
        {
            // The gain is applied after the hiss is added, so a quieter version keeps the same
            // ratio between hits and hiss and tests level alone.
            x[i] = gain * (x[i] + hiss[i]);
        }
        return (x, times);
    }

    [Theory]
    [InlineData("as mastered", 1f, 0f)]
    [InlineData("mastered 20 dB quieter", 0.1f, 0f)]
    [InlineData("under hiss", 1f, 0.01f)]
    [InlineData("quiet and under hiss", 0.1f, 0.01f)]
    public void QuietHatsBetweenLoudKicks_AreAllFound(string what, float gain, float noise)
    {
        var (audio, times) = Groove(8, gain, noise);
        var onsets = Signals.ToList(RhythmAnalysis.Analyse(audio, Signals.Rate).Onsets).Select(o => (double)o.Time).ToList();

        // Recall with the hits as reference finds missed hits; the next line swaps the lists to
        // find onsets that match no hit. Both allow 25 ms and one failure in twenty.
        Assert.True(Signals.Recall(times, onsets, 0.025) >= 0.95, $"{what}: found {Signals.Recall(times, onsets, 0.025):P0} of the hits");
        Assert.True(Signals.Recall(onsets, times, 0.025) >= 0.95, $"{what}: {Signals.Recall(onsets, times, 0.025):P0} of the onsets are hits");
    }

    /// <summary>
    /// The expected places agree with the vertex of a parabola through the highest frame and its
    /// two neighbours. For 2, 3, 0 around frame 3 the offset is 0.5 * (2 - 0) / (2 - 2 * 3 + 0) =
    /// -0.25, giving 2.75; a flat top of 3, 3 gives the midpoint 3.5.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 3, 3, 1, 0, 0, 0, 0 }, 3.5)]
    [InlineData(new float[] { 0, 0, 1, 3, 1, 0, 0, 0, 0, 0 }, 3.0)]
    [InlineData(new float[] { 0, 0, 2, 3, 0, 0, 0, 0, 0, 0 }, 2.75)]
    public void PeakPicker_PlacesThePeakBetweenFrames(float[] curve, double expected)
    {
        var picker = new OnsetPeakPicker(preMax: 1, postMax: 3, preAvg: 5, threshold: 0.5f, combine: 3);
        var found = new List<double>();
        foreach (float v in curve)
        {
            // The peak's place comes from the out value and not from the loop position, since the
            // picker may need later frames before it can decide.
            if (picker.Push(v, out double frame, out _))
            {
                found.Add(frame);
            }
        }
        Assert.Equal([expected], found);
    }

    [Theory]
    [InlineData(1024, 22050, 24, 30, 17000)]
    [InlineData(2048, 44100, 12, 30, 10000)]
    [InlineData(256, 8000, 3, 100, 4000)]
    public void Filterbank_EachBinFeedsAtMostTwoNeighbouringBands_AndEachBandsWeightsSumToOne(int size, int rate, int perOctave, float minHz, float maxHz)
    {
        var bank = new LogFilterbank(size, rate, perOctave, minHz, maxHz);
        var spectrum = new float[size / 2 + 1];
        var bands = new float[bank.BandCount];
        var total = new double[bank.BandCount];
        for (int k = 0; k < spectrum.Length; k++)
        {
            Array.Clear(spectrum);
            // With a single bin set to 1, the band outputs are that bin's weights. Summing them
            // over the bins gives each band's total weight, which must be 1.
            spectrum[k] = 1;
            bank.Apply(spectrum, bands);
            var fed = Enumerable.Range(0, bands.Length).Where(b => bands[b] != 0).ToList();
            Assert.True(fed.Count <= 2 && (fed.Count < 2 || fed[1] == fed[0] + 1), $"bin {k} feeds bands {string.Join(",", fed)}");
            for (int b = 0; b < bands.Length; b++)
            {
                total[b] += bands[b];
            }
        }
        Assert.All(total, t => Assert.Equal(1, t, 1e-5));
    }

    [Theory]
    [InlineData(125, 2, 3, 40, false)]
    [InlineData(7, 1, 1, 0, false)]
    [InlineData(30, 3, 5, 30, false)]
    [InlineData(125, 1, 3, 0, true)]
    [InlineData(13, 2, 3, 0, true)]
    public void SuperFlux_MatchesTheDirectSum(int bands, int lag, int width, int lowBands, bool weighted)
    {
        var random = new Random(bands);
        var frames = Enumerable.Range(0, 12).Select(_ => Enumerable.Range(0, bands).Select(_ => (float)random.NextDouble()).ToArray()).ToList();
        float[]? weights = weighted ? Enumerable.Range(0, bands).Select(b => 1 + b * 0.1f).ToArray() : null;
        var flux = new SuperFlux(bands, lag, width, weights);
        for (int f = 0; f < frames.Count; f++)
        {
            float value = flux.Next(frames[f], lowBands, out float low);
            double expected = 0;
            double expectedLow = 0;
            // The first lag frames have nothing to be compared with, so both sums are expected to
            // stay 0.
            if (f >= lag)
            {
                for (int b = 0; b < bands; b++)
                {
                    // The largest value among width neighbouring bands, lag frames earlier,
                    // clipped at the edges: width 3 at band 0 looks at bands 0 and 1 only.
                    // Comparing with the maximum keeps a partial that drifts into the next band
                    // from counting as a rise.
                    float earlier = Enumerable.Range(b - width / 2, width).Where(i => i >= 0 && i < bands).Max(i => frames[f - lag][i]);
                    double d = Math.Max(0, frames[f][b] - earlier) * (weights?[b] ?? 1);
                    expected += d;
                    expectedLow += b < lowBands && !weighted ? d : 0;
                }
            }
            // The tolerance grows with the sum, as rounding error does, but never falls below
            // 1e-5.
            Assert.Equal(expected, value, 1e-5 * Math.Max(1, expected));
            Assert.Equal(expectedLow, low, 1e-5 * Math.Max(1, expectedLow));
        }
    }
}
