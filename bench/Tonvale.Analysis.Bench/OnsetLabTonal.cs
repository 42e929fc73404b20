namespace Tonvale.Analysis.Bench;

/// <summary>
/// A second detection function for note changes that bring no burst of level (a singer's next
/// syllable over a band, a legato or bowed note): it looks at the fine structure of the spectrum
/// rather than its level. Keys (all start with t): tmode (0 off; 1 new spectral peaks; 2 new pitch
/// salience by harmonic summation; 3 shape change, cosine distance of peak spectra), tlam
/// (compression against the music's level), tlo/thi (Hz range), tw (half width in bins of the local
/// mean a peak is measured over), ttol (frequency tolerance of the reference, a fraction of the
/// frequency; 0.035 is 60 cents), tmin (least tolerance in bins), tlag/tspan (reference frames:
/// the maximum over t-tlag .. t-tlag-tspan+1), tpers (a peak must hold over that many further frames),
/// tharm/tdecay/tplo/tphi (salience: harmonics, their weight decay, pitch range), tdelta/tpre/talpha
/// (its own picker), tsum (added to the main curve with that weight instead of picked on its own),
/// tmerge (seconds within which a main onset takes the place of a tonal one), tback/tbfrac (a tonal
/// onset moved back over the curve's rise, at most tback frames, while above tbfrac of the peak).
/// With tw=0 and tpers>0, mode 1 is a rise that lasts: new level in a bin that holds tpers frames.
/// None of these has yet lifted a voice over a band: in a full mix the cue at a new syllable is no
/// larger than at the band's own sustained changes (see the bench README's onset notes).
/// </summary>
internal static partial class OnsetLab
{
    public const int SpectrumBins = 240; // up to 5.2 kHz at 21.5 Hz a bin
    public const double BinHz = 22050.0 / 1024;

    internal sealed record Tonal(int Mode = 0, float Lambda = 100, double Lo = 150, double Hi = 4000, int Width = 4, double Tolerance = 0.035, int MinTolerance = 1,
        int Lag = 1, int Span = 4, int Persist = 0, int Harmonics = 10, float HarmonicDecay = 0.9f, double PitchLo = 80, double PitchHi = 900,
        float Delta = 2, int PreAvg = 10, float Alpha = 0, float Sum = 0, double Merge = 0.05, int ShapeLag = 4, int PostMax = 3, int Back = 0, float BackFraction = 0.3f);

    public static Tonal Tone = new();

    /// <summary>The music's level per frame as the main curve follows it (rises at once, falls over gsec).</summary>
    public static double[] Levels(Clip clip, Odf o)
    {
        var gains = new double[clip.Bands.Length];
        double alpha = 1 / (o.GainSeconds * Fps), gain = 0;
        for (int t = 0; t < gains.Length; t++)
        {
            double mean = 0;
            foreach (float v in clip.Bands[t]) mean += v;
            mean /= clip.Bands[t].Length;
            gain = Math.Max(mean, gain + alpha * (mean - gain));
            gains[t] = gain;
        }
        return gains;
    }

    /// <summary>Compressed spectrum against the level, less its local mean over ±width bins: what stands out as a peak.</summary>
    public static float[][] PeakSpectra(Clip clip, Odf o, Tonal u, out int lo, out int hi)
    {
        var levels = Levels(clip, o);
        lo = Math.Max(1, (int)Math.Round(u.Lo / BinHz));
        hi = Math.Min(SpectrumBins - 1, (int)Math.Round(u.Hi / BinHz));
        int from = Math.Max(0, lo - u.Width - 8), to = Math.Min(SpectrumBins - 1, hi + u.Width + 8);
        var result = new float[clip.Spectra.Length][];
        var y = new float[SpectrumBins];
        for (int t = 0; t < result.Length; t++)
        {
            float lambda = (float)(u.Lambda / Math.Max(levels[Math.Min(t + o.Ahead, levels.Length - 1)], o.GainFloor));
            var x = clip.Spectra[t];
            for (int k = from; k <= to; k++) y[k] = MathF.Log10(1 + lambda * x[k]);
            var p = new float[SpectrumBins];
            for (int k = from; k <= to; k++)
            {
                if (u.Width <= 0)
                {
                    p[k] = y[k];
                    continue;
                }
                float sum = 0;
                int a = Math.Max(from, k - u.Width), b = Math.Min(to, k + u.Width);
                for (int i = a; i <= b; i++) sum += y[i];
                p[k] = Math.Max(0, y[k] - sum / (b - a + 1));
            }
            result[t] = p;
        }
        return result;
    }

    /// <summary>Positive change of rows against the maximum of earlier rows within a tolerance along the row.</summary>
    private static float[] NewPeaks(float[][] rows, int lo, int hi, Func<int, int> radius, Tonal u)
    {
        int n = rows.Length, w = rows[0].Length;
        var spread = new float[n][];
        for (int t = 0; t < n; t++)
        {
            var r = rows[t];
            var m = new float[w];
            for (int k = lo; k <= hi; k++)
            {
                int rad = radius(k);
                float mx = 0;
                for (int i = Math.Max(0, k - rad); i <= Math.Min(w - 1, k + rad); i++) mx = Math.Max(mx, r[i]);
                m[k] = mx;
            }
            spread[t] = m;
        }
        var curve = new float[n];
        for (int t = u.Lag; t < n; t++)
        {
            float flux = 0;
            for (int k = lo; k <= hi; k++)
            {
                float now = rows[t][k];
                for (int i = 1; i <= u.Persist && t + i < n; i++) now = Math.Min(now, rows[t + i][k]);
                float reference = 0;
                for (int j = u.Lag; j < u.Lag + u.Span && t - j >= 0; j++) reference = Math.Max(reference, spread[t - j][k]);
                flux += Math.Max(0, now - reference);
            }
            curve[t] = flux;
        }
        return curve;
    }

    public static float[] TonalCurve(Clip clip, Odf o, Tonal u)
    {
        var peaks = PeakSpectra(clip, o, u, out int lo, out int hi);
        switch (u.Mode)
        {
            case 1:
                return NewPeaks(peaks, lo, hi, k => Math.Max(u.MinTolerance, (int)Math.Round(k * u.Tolerance)), u);
            case 2:
            {
                // Pitch candidates 1/24 octave apart; each sums its harmonics' peak values (interpolated between bins).
                int count = (int)Math.Floor(24 * Math.Log2(u.PitchHi / u.PitchLo)) + 1;
                var rows = new float[peaks.Length][];
                for (int t = 0; t < peaks.Length; t++)
                {
                    var s = new float[count];
                    for (int c = 0; c < count; c++)
                    {
                        double f0 = u.PitchLo * Math.Pow(2, c / 24.0);
                        float sum = 0, g = 1;
                        for (int h = 1; h <= u.Harmonics; h++, g *= u.HarmonicDecay)
                        {
                            double bin = h * f0 / BinHz;
                            if (bin > hi) break;
                            if (bin < lo) continue;
                            int k = (int)bin;
                            float fr = (float)(bin - k);
                            sum += g * Math.Max(peaks[t][k], peaks[t][k + 1]) * (1 - 0.5f * Math.Min(fr, 1 - fr));
                        }
                        s[c] = sum;
                    }
                    rows[t] = s;
                }
                int rad = Math.Max(u.MinTolerance, (int)Math.Round(24 * Math.Log2(1 + u.Tolerance)));
                return NewPeaks(rows, 0, count - 1, _ => rad, u);
            }
            case 3:
            {
                // Shape change: 1 - cosine between the peak spectrum now (held over tpers frames) and tshape frames back,
                // scaled by how much of the present spectrum is new, so a note's end (peaks gone) scores little.
                var curve = new float[peaks.Length];
                for (int t = u.ShapeLag; t < peaks.Length; t++)
                {
                    double dot = 0, a2 = 0, b2 = 0, gain = 0, total = 0;
                    for (int k = lo; k <= hi; k++)
                    {
                        float a = peaks[t][k];
                        for (int i = 1; i <= u.Persist && t + i < peaks.Length; i++) a = Math.Min(a, peaks[t + i][k]);
                        float b = peaks[t - u.ShapeLag][k];
                        dot += a * b;
                        a2 += a * a;
                        b2 += b * b;
                        gain += Math.Max(0, a - b);
                        total += a;
                    }
                    double cos = a2 > 0 && b2 > 0 ? dot / Math.Sqrt(a2 * b2) : 1;
                    curve[t] = (float)((1 - cos) * gain);
                }
                return curve;
            }
            default:
                return new float[peaks.Length];
        }
    }

    /// <summary>
    /// A new pitch is only certain once it has settled, so the tonal curve peaks at the end of a glide or of a
    /// consonant; the note began where the curve's rise did: walk back from the peak over frames still above
    /// tbfrac of it, at most tback frames.
    /// </summary>
    public static double BackTrack(float[] curve, double seconds, Tonal u)
    {
        if (u.Back <= 0) return seconds;
        int k = (int)Math.Round(seconds * Fps);
        if (k >= curve.Length) return seconds;
        float bar = u.BackFraction * curve[k];
        int j = k;
        while (j > 0 && k - j < u.Back && curve[j - 1] >= bar) j--;
        return seconds - (k - j) / Fps;
    }

    /// <summary>The onsets of a clip: the main curve's, and where a tonal cue is on, its own or its weighted sum.</summary>
    public static List<double> Detect(Clip clip, Odf o, Picker p)
    {
        var u = Tone;
        var main = Curve(clip, o);
        if (u.Mode == 0) return Pick(main, p);
        var tonal = TonalCurve(clip, o, u);
        if (u.Sum > 0)
        {
            for (int t = 0; t < main.Length; t++) main[t] += u.Sum * tonal[t];
            return Pick(main, p);
        }
        var first = Pick(main, p);
        var second = Pick(tonal, p with { Delta = u.Delta, PreAvg = u.PreAvg, Alpha = u.Alpha, PostMax = u.PostMax, Mask = 0, Beta = 0 }).Select(s => BackTrack(tonal, s, u)).ToList();
        var all = new List<double>(first);
        int j = 0;
        foreach (double s in second)
        {
            while (j < first.Count && first[j] < s - u.Merge) j++;
            if (j < first.Count && Math.Abs(first[j] - s) <= u.Merge) continue;
            all.Add(s);
        }
        all.Sort();
        return all;
    }
}

internal static partial class OnsetLab
{
    /// <summary>
    /// How well a curve sets the new onsets (those a LAB_BASE folder lacks, or all where none is given) apart
    /// from the rest: its picking strength (value less the mean of the last tpre frames, at a local maximum)
    /// at peaks farther than 70 ms from any annotation gives quantiles, and for each the share of new
    /// onsets with a peak within 50 ms above it. Pooled over the clips.
    /// </summary>
    public static void Separation(List<Clip> clips, Odf o, Tonal u, bool tonal)
    {
        var background = new List<float>();
        var fresh = new List<float>();
        var old = new List<float>();
        foreach (var clip in clips)
        {
            var c = tonal ? TonalCurve(clip, o, u) : Curve(clip, o);
            var s = new float[c.Length];
            for (int t = 1; t + 3 < c.Length; t++)
            {
                bool peak = c[t] > c[t - 1] && c[t] >= c[t + 1] && c[t] >= c[t + 2] && c[t] >= c[t + 3];
                if (!peak) continue;
                double mean = 0;
                int n = 0;
                for (int i = Math.Max(0, t - u.PreAvg + 1); i <= t; i++, n++) mean += c[i];
                int at = tonal ? (int)Math.Round(BackTrack(c, t / Fps, u) * Fps) : t;
                s[at] = Math.Max(s[at], (float)(c[t] - mean / n));
            }
            BaseOnsets.TryGetValue(clip.Name, out var basis);
            var refs = clip.Reference;
            int j = 0;
            for (int t = 0; t < s.Length; t++)
            {
                if (s[t] <= 0) continue;
                double time = t / Fps;
                while (j < refs.Length && refs[j] < time - 0.07) j++;
                if (j < refs.Length && Math.Abs(refs[j] - time) <= 0.07) continue;
                background.Add(s[t]);
            }
            foreach (double r in refs)
            {
                int k0 = (int)Math.Ceiling((r - 0.05) * Fps), k1 = (int)Math.Floor((r + 0.05) * Fps);
                float best = 0;
                for (int k = Math.Max(0, k0); k <= Math.Min(s.Length - 1, k1); k++) best = Math.Max(best, s[k]);
                bool isNew = basis is null || !basis.Any(b => Math.Abs(b - r) <= 0.05);
                (isNew ? fresh : old).Add(best);
            }
        }
        background.Sort();
        var parts = new List<string>();
        foreach (double q in new[] { 0.9, 0.97, 0.99, 0.995 })
        {
            float th = background.Count == 0 ? 0 : background[(int)Math.Min(background.Count - 1, q * background.Count)];
            parts.Add($"q{q}: th {th:F2} new {fresh.Count(v => v > th) / (double)Math.Max(1, fresh.Count):F3} old {old.Count(v => v > th) / (double)Math.Max(1, old.Count):F3}");
        }
        Console.WriteLine($"   sep {(tonal ? "tonal" : "main")} bg {background.Count} new {fresh.Count} old {old.Count} | {string.Join(" | ", parts)}");
    }
}

internal static partial class OnsetLab
{
    /// <summary>LAB_DUMP=name: writes that clip's main and tonal curves, one frame a line (time, main, tonal, 1 at an annotation).</summary>
    public static void Dump(List<Clip> clips, Odf o, Tonal u, string name, string file)
    {
        var clip = clips.First(c => c.Name == name);
        var main = Curve(clip, o);
        var tonal = TonalCurve(clip, o, u);
        using var w = new StreamWriter(file);
        for (int t = 0; t < main.Length; t++)
        {
            bool mark = clip.Reference.Any(r => Math.Abs(r * Fps - t) < 0.5);
            w.WriteLine($"{t / Fps:F2} {main[t]:F2} {tonal[t]:F2} {(mark ? 1 : 0)}");
        }
    }
}
