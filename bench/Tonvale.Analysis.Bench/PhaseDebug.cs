/*
 * Prints, per clip, how the spectral rise of four frequency groups is spread over the annotated
 * beat. One pass over the frames turns half-rate audio into log band levels and sums their rises
 * by group into flux. A second pass places each frame between its neighbouring beats, averages
 * flux per twelfth of a beat, and prints a row of digits per group.
 */
using Tonvale.Analysis.Dsp;
using Tonvale.Analysis.Onsets;

namespace Tonvale.Analysis.Bench;

/// <summary>Folds band-group spectral flux on the annotated beat phase, to see which bands mark the beat.</summary>
internal static class PhaseDebug
{
    public static void Run(List<DevClip> clips)
    {
        // PHASE_CYCLE=N folds on N beats from the first annotated beat (a bar), PHASE_CLIP picks one clip.
        int cycle = int.TryParse(Environment.GetEnvironmentVariable("PHASE_CYCLE"), out int c) ? c : 1;
        string? only = Environment.GetEnvironmentVariable("PHASE_CLIP");
        foreach (var clip in clips)
        {
            if (only is not null && clip.Name != only) continue;
            // crude: decimate by 2 with averaging
            var x = new float[clip.Mono.Length / 2];
            for (int i = 0; i < x.Length; i++) x[i] = 0.5f * (clip.Mono[2 * i] + clip.Mono[2 * i + 1]);
            int rate = clip.SampleRate / 2, size = 2048, hop = 220;
            var fft = new RealFft(size);
            var win = Windows.Hann(size);
            var buf = new float[size];
            var pow = new float[fft.BinCount];
            var fb = new LogFilterbank(size, rate, 12, 30, 10000);
            int nb = fb.BandCount;
            var bands = new float[nb];
            var prev = new float[nb];
            double binHz = (double)rate / size;
            string[] names = ["<150", "150-600", "600-3k", ">3k"];
            double[] edges = [0, 150, 600, 3000, 1e9];
            // band centre freq: approximate via 440*2^(n/12) from 30 Hz
            var groupOf = new int[nb];
            // The 1e9 edge ends the search for the highest bands. Band 26 comes out near 143 Hz,
            // so group 0; band 27 near 151 Hz, so group 1.
            for (int b = 0; b < nb; b++) { double hz = 30 * Math.Pow(2, (b + 1) / 12.0); int g = 0; while (hz > edges[g + 1]) g++; groupOf[b] = g; }
            int frames = (x.Length - size) / hop;
            var flux = new double[4, frames];
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < size; i++) buf[i] = x[f * hop + i] * win[i];
                fft.PowerSpectrum(buf, pow);
                for (int k = 0; k < pow.Length; k++) pow[k] = MathF.Sqrt(pow[k]);
                fb.Apply(pow, bands);
                // Only rises count as flux, yet prev follows falls too, so a band that decays and
                // returns is counted again.
                for (int b = 0; b < nb; b++) { float l = MathF.Log10(1 + 10 * bands[b]); float d = l - prev[b]; if (d > 0) flux[groupOf[b], f] += d; prev[b] = l; }
            }
            Console.WriteLine(clip.Name);
            double fps = rate / (double)hop;
            for (int g = 0; g < 4; g++)
            {
                int slots = 12 * cycle;
                var prof = new double[slots];
                var cnt = new int[slots];
                for (int f = 0; f < frames; f++)
                {
                    // A frame is timed at the centre of its window, half a window after its first
                    // sample.
                    double t = (f * hop + size / 2) / (double)rate;
                    int bi = Array.FindLastIndex(clip.Beats, b => b <= t);
                    // Phase needs a beat on both sides, so frames before the first or from the
                    // last beat on are left out.
                    if (bi < 0 || bi + 1 >= clip.Beats.Length) continue;
                    double ph = (t - clip.Beats[bi]) / (clip.Beats[bi + 1] - clip.Beats[bi]);
                    // With cycle 4, beat index 5 and phase 0.5 this gives 1 * 12 + 6 = slot 18 of
                    // 48.
                    int s = ((bi % cycle) * 12 + (int)(ph * 12)) % slots;
                    prof[s] += flux[g, f]; cnt[s]++;
                }
                double mx = 0; for (int s = 0; s < slots; s++) { prof[s] /= Math.Max(1, cnt[s]); mx = Math.Max(mx, prof[s]); }
                // Each row is scaled so its own peak prints as 9; compare groups by the printed
                // max, not by digits.
                Console.WriteLine($"  {names[g],-8} " + string.Join(" ", prof.Select(p => (p / mx * 9).ToString("F0"))) + $"  max {mx:F3}");
            }
        }
    }
}
