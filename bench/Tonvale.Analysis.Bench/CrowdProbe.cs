using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Bench;

/// <summary>
/// Per clip, every half second: the level, the share of the power under 150 Hz, the spectral flatness
/// from 300 Hz to 5 kHz and a rough onset rate (local peaks of a log flux over 1.5 times its median), and
/// whether the half second lies before the first annotated beat: how a crowd, a drum intro and the music
/// compare on the cues the analyser takes a crowd by.
/// </summary>
internal static class CrowdProbe
{
    public static void Run(List<DevClip> clips)
    {
        const int n = 2048;
        var fft = new RealFft(n);
        var frame = new float[n];
        var power = new float[fft.BinCount];
        var prev = new float[fft.BinCount];
        foreach (var clip in clips)
        {
            int hop = clip.SampleRate / 100;
            int block = clip.SampleRate / 2;
            double bin = clip.SampleRate / (double)n;
            int lowTop = (int)(150 / bin), fLo = (int)(300 / bin), fHi = (int)(5000 / bin);
            double first = clip.Beats.Length > 0 ? clip.Beats[0] : 0;
            for (int start = 0; start + block <= clip.Mono.Length; start += block)
            {
                double e = 0, low = 0, flat = 0; int frames = 0; var fl = new List<double>();
                for (int s = start; s + n <= start + block + n && s + n <= clip.Mono.Length; s += hop)
                {
                    for (int i = 0; i < n; i++) frame[i] = clip.Mono[s + i] * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / n));
                    fft.PowerSpectrum(frame, power);
                    double tot = 0, lo = 0;
                    for (int k = 1; k < power.Length; k++) { tot += power[k]; if (k <= lowTop) lo += power[k]; }
                    double lg = 0, ar = 0; int c = 0;
                    for (int k = fLo; k <= fHi; k++) { lg += Math.Log(power[k] + 1e-20); ar += power[k]; c++; }
                    double fla = ar > 0 ? Math.Exp(lg / c) / (ar / c) : 0;
                    double fx = 0;
                    for (int k = 1; k < power.Length; k++) { double d = Math.Log10(1 + 1000 * power[k]) - Math.Log10(1 + 1000 * prev[k]); if (d > 0) fx += d; }
                    Array.Copy(power, prev, power.Length);
                    e += tot; low += lo; flat += fla; frames++; fl.Add(fx);
                }
                // onsets: local maxima of flux above 1.5x the block median
                var sorted = fl.OrderBy(x => x).ToList(); double med = sorted[sorted.Count / 2];
                int peaks = 0; for (int i = 1; i + 1 < fl.Count; i++) if (fl[i] > fl[i - 1] && fl[i] >= fl[i + 1] && fl[i] > 1.5 * med + 1e-9) peaks++;
                double t = start / (double)clip.SampleRate;
                string where = t + 0.5 <= first - 0.3 ? "pre" : "mus";
                Console.WriteLine($"{clip.Name,-22} {t,6:F1} {where} {10 * Math.Log10(e / frames + 1e-20),7:F1} {low / Math.Max(e, 1e-20),6:F3} {flat / frames,6:F3} {peaks * 2,4}");
            }
        }
    }
}
