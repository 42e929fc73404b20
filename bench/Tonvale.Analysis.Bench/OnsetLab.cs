/*
 * Tries onset detection settings on annotated clips. Run expands its arguments into a grid, after
 * Prepare has turned the audio into band magnitudes once, so that a grid point repeats only the
 * later stages. Score has Detect turn a clip into onset times, with Curve giving one strength per
 * frame and Pick choosing its peaks, then compares them with the annotations. Static fields carry
 * what is not passed along: Prepare sets Centres before Curve reads it, and Run sets Tone and
 * BaseOnsets before Score, whose parallel loop only reads them.
 */
using Tonvale.Analysis.Dsp;
using Tonvale.Analysis.Onsets;

namespace Tonvale.Analysis.Bench;

/// <summary>
/// Offline onset experiments: each clip's filterbank magnitudes are computed once (decimated, framed
/// and transformed as the analyser does), then detection functions and peak pickers are tried over
/// them and scored against the annotations. Arguments form a grid, <c>key=v1,v2 key=v3</c>; keys:
/// lambda (compression), gmode (0 fixed scale, 2 mean-following level, 3 fast-rise level, 4 level
/// that rises at once), gsec (level fall time), gfloor, ahead (level look-ahead frames), tilt and
/// tiltfloor (treble weighting), whiten/floor (per-band peak whitening), nf/nfup/nfdown (noise
/// floor subtraction), kappa/bsec (per-band mean flux subtraction), hfc (HFC curve mixed in), flux,
/// maxf, lag, tmax (reference over more earlier frames), mixabs (old curve added); picker: delta, alpha, preavg, premax, postmax, combine, norm, mask/maskframes,
/// beta/memory. LAB_CLIPS=1 prints every clip, LAB_DIAG=1 why onsets were missed, LAB_CLIP=name its
/// misses and false onsets, LAB_GAIN scales the audio, LAB_SIZE sets the frame size. A second, tonal
/// curve (keys starting with t, see OnsetLabTonal) can be picked beside the main one. LAB_BASE=folder
/// of the same clips without an added part (e.g. without a voice) scores the onsets only the added
/// part has ("new" recall); LAB_SEP=1 prints how well the curve sets those apart from non-onset peaks;
/// LAB_DUMP=name (and LAB_DUMPFILE) writes a clip's curves frame by frame; LAB_TIME=1 times the curves.
/// </summary>
internal static partial class OnsetLab
{
    /// <summary>
    /// Bands and Spectra share their first index, the frame; the second is the filter band or the
    /// FFT bin. Reference and Beats are in seconds.
    /// </summary>
    internal sealed record Clip(string Name, float[][] Bands, double[] Reference, double[] Beats, float[][] Spectra);

    /// <summary>
    /// Zero switches off the stage for WhitenSeconds, NoiseBeta, BandKappa, HfcMix, MixAbsolute,
    /// TimeMax and GainMode. The other times in seconds are divisors, so they must be above zero
    /// where their stage is on. Lag must be at least 1, because Curve stores a frame's history only
    /// after using the earlier ones.
    /// </summary>
    internal sealed record Odf(float Lambda = 1, double WhitenSeconds = 0, float WhitenFloor = 0, int MaxFilter = 3, int Lag = 1, float HighTilt = 0, float HfcMix = 0, float FluxWeight = 1, float NoiseBeta = 0, double NoiseUp = 2, double NoiseDown = 0.05, int GainMode = 0, double GainSeconds = 3, float BandKappa = 0, double BandSeconds = 1, float GainFloor = 1e-4f, double AttackSeconds = 0.05, int Ahead = 0, float TiltFloor = 0, float MixAbsolute = 0, int TimeMax = 0);

    /// <summary>
    /// PreMax, PostMax, PreAvg, Combine and MaskFrames count frames of about 10 ms; Memory counts
    /// picked onsets. Delta is in the units of the curve, or of the normalised curve when Normalise
    /// is on.
    /// </summary>
    internal sealed record Picker(float Delta = 1.1f, float Alpha = 0, int PreMax = 1, int PostMax = 3, int PreAvg = 10, int Combine = 3, bool Normalise = false, double NormSeconds = 2, float Mask = 0, int MaskFrames = 5, float Beta = 0, int Memory = 16);

    /// <summary>
    /// Centre frequency of each band in Hz. One array serves the whole set of clips because Prepare
    /// builds the filterbank with the same numbers for each.
    /// </summary>
    public static float[] Centres = [];
    /// <summary>
    /// Flux per frame and frequency region, collected by Curve only while this is set. Being per
    /// thread, an array that Diagnose sets is not seen by curves computed on other threads.
    /// </summary>
    [ThreadStatic] public static float[,]? Regions;
    private static readonly float LabGain = float.TryParse(Environment.GetEnvironmentVariable("LAB_GAIN"), System.Globalization.CultureInfo.InvariantCulture, out float g) ? g : 1;
    /// <summary>
    /// Frames per second, about 100.23: a hop of 220 samples at 22050 Hz is 9.98 ms. It has to
    /// agree with the hop and rate in Prepare and with the time formula in Pick.
    /// </summary>
    public const double Fps = 22050.0 / 220;

    public static Dictionary<string, double[]> BaseOnsets = [];
    /// <summary>
    /// Share of the new onsets found by the latest Score call; NaN when there were none to find.
    /// </summary>
    public static double FreshRecall = double.NaN;

    public static List<Clip> Prepare(List<DevClip> clips)
    {
        var result = new List<Clip>();
        foreach (var clip in clips)
        {
            // The decimator is made afresh for each clip so that no filter state runs from one
            // clip into the next. The fixed 22050 Hz below presumes 44.1 kHz audio, since the
            // clip's own rate is not consulted.
            var dec = new HalfBandDecimator();
            var half = new float[clip.Mono.Length / 2 + 64];
            int n = dec.Process(clip.Mono, half);
            // The flush appends the filter's remaining samples after those already written, so the
            // end of the clip is analysed too; the extra 64 places in the buffer leave room for
            // them.
            n += dec.Flush(half.AsSpan(n));
            int size = int.TryParse(Environment.GetEnvironmentVariable("LAB_SIZE"), out int sz) ? sz : 1024, hop = 220;
            var framer = new Framer(size, hop);
            var fft = new RealFft(size);
            // The scale grows as the frame shrinks (2 at 1024, 1 at 2048), which offsets the
            // smaller sum a shorter window gives.
            var window = Windows.Hann(size, 2048f / size);
            var windowed = new float[size];
            var power = new float[fft.BinCount];
            var fb = new LogFilterbank(size, 22050, 24, 30, 17000);
            Centres = Enumerable.Range(0, fb.BandCount).Select(fb.CentreHz).ToArray();
            var frames = new List<float[]>();
            var spectra = new List<float[]>();
            for (int i = 0; i < n;)
            {
                // Write reports how many samples it took, and i moves on by that count only. The
                // frames that are ready are taken out before more is written.
                i += framer.Write(half.AsSpan(i, Math.Min(4096, n - i)));
                while (framer.TryTakeFrame(out var frame))
                {
                    Windows.Multiply(frame, window, windowed);
                    fft.PowerSpectrum(windowed, power);
                    // In place, from power to magnitude, so the bands and the stored spectrum
                    // below are both magnitudes.
                    VectorMath.Sqrt(power);
                    // A new array per frame, because the clip keeps it; windowed and power are
                    // overwritten by the next frame.
                    var bands = new float[fb.BandCount];
                    fb.Apply(power, bands);
                    for (int b = 0; b < bands.Length; b++) bands[b] *= LabGain;
                    frames.Add(bands);
                    var spectrum = new float[Math.Min(SpectrumBins, power.Length)];
                    for (int k = 0; k < spectrum.Length; k++) spectrum[k] = power[k] * LabGain;
                    spectra.Add(spectrum);
                }
            }
            result.Add(new Clip(clip.Name, [.. frames], clip.Onsets, clip.Beats, [.. spectra]));
        }
        return result;
    }

    public static float[] Curve(Clip clip, Odf o)
    {
        // The mix is made by two plain calls. Both have MixAbsolute at 0, so the recursion ends
        // after one level, and the second uses the default settings whatever the grid says.
        if (o.MixAbsolute > 0)
        {
            var relative = Curve(clip, o with { MixAbsolute = 0 });
            var absolute = Curve(clip, new Odf());
            for (int t = 0; t < relative.Length; t++)
            {
                relative[t] += o.MixAbsolute * absolute[t];
            }
            return relative;
        }
        int bands = clip.Bands[0].Length;
        var curve = new float[clip.Bands.Length];
        var peak = new float[bands];
        // Per-frame factor that reaches a tenth after WhitenSeconds: for 1 s it is 0.1^(1/100.23),
        // about 0.977.
        double decay = o.WhitenSeconds > 0 ? Math.Exp(Math.Log(0.1) / (o.WhitenSeconds * Fps)) : 0; // -20 dB over the time
        var hist = new List<float[]>();
        var weight = new float[bands];
        for (int b = 0; b < bands; b++)
        {
            // Gain relative to 1 kHz: with a tilt of 0.5, a band at 4000 Hz weighs 2 and one at
            // 250 Hz weighs 0.5, unless TiltFloor lifts it.
            weight[b] = o.HighTilt == 0 ? 1 : Math.Max(o.TiltFloor, MathF.Pow(Centres[b] / 1000f, o.HighTilt));
        }
        float prevHfc = 0;
        var floor = new float[bands];
        // With the defaults the noise floor moves 0.5 % of the way up per frame but 20 % of the
        // way down, so it stays near the quiet moments and hardly follows a note. The cap at 1
        // keeps a very short fall time from overshooting.
        float up = (float)(1 / (o.NoiseUp * Fps)), down = (float)Math.Min(1, 1 / (o.NoiseDown * Fps));
        double gain = 0;
        var mu = new float[bands];
        float muA = (float)(1 / (o.BandSeconds * Fps));
        double gDecay = Math.Exp(Math.Log(0.1) / (o.GainSeconds * Fps));
        double gAlpha = 1 / (o.GainSeconds * Fps);
        var gains = new double[clip.Bands.Length];
        // The level is worked out for the whole clip first, since the second pass may read it
        // Ahead frames later than the frame it is compressing.
        for (int t = 0; t < clip.Bands.Length; t++)
        {
            var x = clip.Bands[t];
            if (o.GainMode > 0)
            {
                double mean = 0;
                for (int b = 0; b < bands; b++) mean += x[b];
                mean /= bands;
                double att = 1 / (o.AttackSeconds * Fps);
                // Mode 1 holds peaks and lets them fall by 20 dB over GainSeconds. Modes 2 to 4
                // move a fraction of the way to the mean: 2 starts from the first frame's mean, 3
                // rises with the faster AttackSeconds, and 4 jumps up at once and only falls
                // slowly.
                gain = o.GainMode switch
                {
                    1 => Math.Max(mean, gDecay * gain),
                    2 => t == 0 ? mean : gain + gAlpha * (mean - gain),
                    3 => gain + (mean > gain ? att : gAlpha) * (mean - gain),
                    4 => Math.Max(mean, gain + gAlpha * (mean - gain)),
                    _ => gain + gAlpha * (mean - gain),
                };
                gains[t] = gain;
            }
        }
        for (int t = 0; t < clip.Bands.Length; t++)
        {
            var x = clip.Bands[t];
            var y = new float[bands];
            float lambda = o.Lambda;
            if (o.GainMode > 0)
            {
                // Dividing by the level makes the compression independent of loudness: audio twice
                // as loud, with its level doubled, gives the same product. GainFloor limits the
                // boost in near silence, and the last frames use the final level once Ahead would
                // pass the end.
                lambda = (float)(o.Lambda / Math.Max(gains[Math.Min(t + o.Ahead, gains.Length - 1)], o.GainFloor));
            }
            for (int b = 0; b < bands; b++)
            {
                float v = x[b];
                if (o.NoiseBeta > 0)
                {
                    floor[b] += (v > floor[b] ? up : down) * (v - floor[b]);
                    // The first frame sets the floor outright, replacing the step just made from
                    // zero; otherwise the slow rise would take seconds to reach the real noise.
                    if (t == 0) floor[b] = v;
                    v = Math.Max(0, v - o.NoiseBeta * floor[b]);
                }
                if (o.WhitenSeconds > 0)
                {
                    // The peak takes in the present value before the division, so the result
                    // cannot exceed 1. A value under WhitenFloor stays below 1, which keeps faint
                    // bands from being raised to full height.
                    peak[b] = Math.Max(Math.Max(v, o.WhitenFloor), (float)(decay * peak[b]));
                    v /= peak[b];
                }
                y[b] = MathF.Log10(1 + lambda * v);
            }
            // Maximum over neighbouring bands, kept as the reference for later frames. With
            // MaxFilter 3 it reaches one band to each side, so a partial that slides into the next
            // band meets its own earlier level and adds no flux. An even width acts like the next
            // odd one.
            var m = new float[bands];
            int r = o.MaxFilter / 2;
            for (int b = 0; b < bands; b++)
            {
                float mx = y[b];
                for (int i = Math.Max(0, b - r); i <= Math.Min(bands - 1, b + r); i++)
                {
                    mx = Math.Max(mx, y[i]);
                }
                m[b] = mx;
            }
            float flux = 0;
            if (t >= o.Lag)
            {
                var prev = hist[t - o.Lag];
                if (o.TimeMax > 0)
                {
                    // Copied first, since prev is the stored history row and the maximum below
                    // would otherwise alter what later frames are compared with.
                    prev = (float[])prev.Clone();
                    for (int j = o.Lag + 1; j <= o.Lag + o.TimeMax && t - j >= 0; j++)
                    {
                        for (int b = 0; b < bands; b++) prev[b] = Math.Max(prev[b], hist[t - j][b]);
                    }
                }
                for (int b = 0; b < bands; b++)
                {
                    float d = Math.Max(0, y[b] - prev[b]);
                    if (o.BandKappa > 0)
                    {
                        // The mean rise is subtracted before it is updated, so a sudden rise does
                        // not reduce itself. The mean learns from the unsubtracted rise, including
                        // zeros, and a band that rises constantly ends up contributing little.
                        float dd = d - o.BandKappa * mu[b];
                        mu[b] += muA * (d - mu[b]);
                        d = dd;
                    }
                    if (d > 0)
                    {
                        flux += o.FluxWeight * weight[b] * d;
                        if (Regions is not null)
                        {
                            // Borders at 300, 1500 and 5000 Hz. The sums leave out FluxWeight and
                            // the HFC part, so the four regions add up to the curve only when
                            // those are at 1 and 0.
                            int region = Centres[b] < 300 ? 0 : Centres[b] < 1500 ? 1 : Centres[b] < 5000 ? 2 : 3;
                            Regions[t, region] += weight[b] * d;
                        }
                    }
                }
            }
            if (o.HfcMix > 0)
            {
                float hfc = 0;
                for (int b = 0; b < bands; b++)
                {
                    // Taken from the raw magnitudes, so compression, whitening and noise
                    // subtraction do not affect this part. Energy is weighted by frequency in kHz.
                    hfc += Centres[b] / 1000f * x[b] * x[b];
                }
                float hl = MathF.Log10(1 + hfc);
                flux += o.HfcMix * Math.Max(0, hl - prevHfc);
                prevHfc = hl;
            }
            // Added last: during frame t the list holds exactly the t earlier frames, which is
            // what the index t - Lag relies on.
            hist.Add(m);
            curve[t] = flux;
        }
        return curve;
    }

    public static List<double> Pick(float[] c, Picker p)
    {
        var onsets = new List<double>();
        // Far enough back that the first peak is never refused for being too close to an earlier
        // one.
        long last = -1000;
        float lastStrength = 0;
        var recent = new List<float>();
        float[] v = c;
        if (p.Normalise)
        {
            v = new float[c.Length];
            double a = 1 - 1 / (p.NormSeconds * Fps);
            double level = 0;
            for (int t = 0; t < c.Length; t++)
            {
                // Running mean that already includes the present frame. The lower bound of 0.001
                // avoids dividing by zero in silence.
                level = a * level + (1 - a) * c[t];
                v[t] = (float)(c[t] / Math.Max(level, 1e-3));
            }
        }
        for (int k = 0; k < v.Length; k++)
        {
            double mean = 0;
            int cnt = 0;
            // The average covers the present frame and up to PreAvg - 1 before it, with fewer at
            // the start of the clip.
            for (int i = Math.Max(0, k - p.PreAvg + 1); i <= k; i++)
            {
                mean += v[i];
                cnt++;
            }
            mean /= cnt;
            float x = v[k];
            double relative = 0;
            if (p.Beta > 0 && recent.Count > 0)
            {
                var sorted = recent.OrderBy(v0 => v0).ToList();
                // Median strength of the last Memory picked onsets (the upper one for an even
                // count), so the threshold grows in passages with strong onsets.
                relative = p.Beta * sorted[sorted.Count / 2];
            }
            // The mean includes x itself, which raises the bar: with the defaults, a lone peak x
            // over zeros has a mean of x/10 and passes from about 1.22, not 1.1.
            if (x < mean * (1 + p.Alpha) + p.Delta + relative)
            {
                continue;
            }
            bool ok = true;
            for (int i = Math.Max(0, k - p.PreMax); i < k && ok; i++)
            {
                // Strict towards the past but not towards the future, so a flat top yields one
                // onset, at its first frame.
                ok = v[i] < x;
            }
            for (int i = k + 1; i <= Math.Min(v.Length - 1, k + p.PostMax) && ok; i++)
            {
                ok = v[i] <= x;
            }
            // With Combine at 3 the next onset can come 4 frames later at the earliest, about 40
            // ms. The earlier peak stays even if the refused one is stronger.
            if (!ok || k - last <= p.Combine)
            {
                continue;
            }
            // Refuses a weaker peak shortly after a strong one. It matters only where MaskFrames
            // exceeds Combine, as nearer peaks are already gone: with 5 and 3, for frames 4 and 5.
            if (p.Mask > 0 && k - last <= p.MaskFrames && x < p.Mask * lastStrength)
            {
                continue;
            }
            last = k;
            lastStrength = x;
            recent.Add(x);
            if (recent.Count > p.Memory) recent.RemoveAt(0);
            double off = 0;
            if (k > 0 && k + 1 < v.Length)
            {
                // The top of a parabola through three points places the onset between frames: for
                // 1, 4, 3 the curvature is -4 and the offset 0.5 * (1 - 3) / -4 = 0.25 frame, or
                // 2.5 ms later. The first and last frames have no such neighbours and keep their
                // own time.
                float bfr = v[k - 1], aft = v[k + 1];
                float curv = bfr - 2 * x + aft;
                off = curv < 0 ? Math.Clamp(0.5 * (bfr - aft) / curv, -0.5, 0.5) : 0;
            }
            onsets.Add((k + off) * 220 / 22050.0);
        }
        return onsets;
    }

    public static (double MeanF, double[] F, double[] Err, double[] P, double[] R) Score(List<Clip> clips, Odf o, Picker p)
    {
        var f = new double[clips.Count];
        var err = new double[clips.Count];
        var pr = new double[clips.Count];
        var rc = new double[clips.Count];
        int fresh = 0, freshFound = 0;
        // Each clip writes only its own array slots, so no lock is needed; the two counters are
        // shared and therefore go through Interlocked.
        Parallel.For(0, clips.Count, i =>
        {
            var est = Detect(clips[i], o, p);
            var m = Scoring.FMeasure(clips[i].Reference, est, 0.05);
            if (BaseOnsets.TryGetValue(clips[i].Name, out var basis))
            {
                // Onsets the clean clip does not have (a sung syllable more than 50 ms from the band's): how many were found.
                foreach (double r in clips[i].Reference.Where(r => !basis.Any(b => Math.Abs(b - r) <= 0.05)))
                {
                    Interlocked.Increment(ref fresh);
                    if (est.Any(e => Math.Abs(e - r) <= 0.05)) Interlocked.Increment(ref freshFound);
                }
            }
            f[i] = m.FMeasure;
            // From seconds to milliseconds, the unit Run prints.
            err[i] = m.MedianSignedError * 1000;
            pr[i] = m.Precision;
            rc[i] = m.Recall;
        });
        FreshRecall = fresh == 0 ? double.NaN : (double)freshFound / fresh;
        // Average throws on an empty sequence, so at least one clip is required.
        return (f.Average(), f, err, pr, rc);
    }

    /// <summary>Why annotated onsets were missed: near another annotation, no curve peak, or a peak under the threshold.</summary>
    private static void Diagnose(Clip clip, Odf o, Picker p)
    {
        // Works on the main curve and its picker alone, so onsets from a tonal curve do not enter
        // these counts. The region array has this clip's frame count.
        if (Environment.GetEnvironmentVariable("LAB_CLIP") == clip.Name) Regions = new float[clip.Bands.Length, 4];
        var curve = Curve(clip, o);
        var regions = Regions;
        // Cleared right after use, as a later curve on this thread would otherwise add into an
        // array sized for this clip; the local copy serves the printing below.
        Regions = null;
        var est = Pick(curve, p);
        var m = Scoring.FMeasure(clip.Reference, est, 0.05);
        int crowded = 0, noPeak = 0, low = 0;
        var gaps = new List<double>();
        for (int i = 0; i < clip.Reference.Length; i++)
        {
            double r = clip.Reference[i];
            if (est.Any(e => Math.Abs(e - r) <= 0.05))
            {
                // found something near; may have gone to a neighbour
                double gap = Math.Min(i > 0 ? r - clip.Reference[i - 1] : 9, i + 1 < clip.Reference.Length ? clip.Reference[i + 1] - r : 9);
                // An estimate is near but was spent on a neighbour: with annotations at 1.00 and
                // 1.04 and one estimate at 1.02, the first takes it and the second counts as
                // crowded with a 40 ms gap. The 9 above stands for no neighbour on that side.
                if (gap < 0.1 && !IsMatched(clip.Reference, est, i))
                {
                    crowded++;
                    gaps.Add(gap);
                }
                continue;
            }
            int k0 = (int)Math.Round((r - 0.05) * Fps), k1 = (int)Math.Round((r + 0.05) * Fps);
            bool peak = false;
            // Kept one frame inside both ends because the test reads a neighbour on each side.
            for (int k = Math.Max(1, k0); k <= Math.Min(curve.Length - 2, k1); k++)
            {
                peak |= curve[k] > curve[k - 1] && curve[k] >= curve[k + 1];
            }
            // Low means that a local peak exists but was not picked, whether the threshold or
            // another of the picker's rules refused it.
            if (peak) low++; else noPeak++;
            if (Environment.GetEnvironmentVariable("LAB_CLIP") == clip.Name)
            {
                int bi = Array.FindLastIndex(clip.Beats, b => b <= r + 1e-4);
                // Position within the beat: 0.5 for a miss at 10.25 s between beats at 10.0 and
                // 10.5. Outside the annotated beats it is -1.
                double phase = bi >= 0 && bi + 1 < clip.Beats.Length ? (r - clip.Beats[bi]) / (clip.Beats[bi + 1] - clip.Beats[bi]) : -1;
                int kc = (int)Math.Round(r * Fps);
                Console.WriteLine($"      miss {r:F3} phase {phase:F2} curve {string.Join(" ", Enumerable.Range(kc - 4, 10).Where(k => k >= 0 && k < curve.Length).Select(k => curve[k].ToString("F1")))}");
            }
        }
        if (Environment.GetEnvironmentVariable("LAB_CLIP") == clip.Name)
        {
            // Walks both ascending lists once, pairing as IsMatched does but collecting the
            // estimates that got a partner; the rest are printed as false.
            var matched = new HashSet<double>();
            {
                int i = 0, j = 0;
                while (i < clip.Reference.Length && j < est.Count)
                {
                    double d = est[j] - clip.Reference[i];
                    if (Math.Abs(d) <= 0.05) { matched.Add(est[j]); i++; j++; }
                    else if (est[j] < clip.Reference[i]) j++;
                    else i++;
                }
            }
            foreach (double e in est.Where(e => matched.Contains(e)).Take(15))
            {
                int kc = (int)Math.Round(e * Fps);
                Console.WriteLine($"      hit {e:F3} regions {string.Join("/", Enumerable.Range(0, 4).Select(r => regions![kc, r].ToString("F1")))}");
            }
            foreach (double e in est.Where(e => !matched.Contains(e)))
            {
                int kc = (int)Math.Round(e * Fps);
                // Positive when the nearest annotation comes after the estimate.
                double nearest = clip.Reference.MinBy(r => Math.Abs(r - e)) - e;
                Console.WriteLine($"      false {e:F3} regions {string.Join("/", Enumerable.Range(0, 4).Select(r => regions![kc, r].ToString("F1")))} nearest ref {nearest * 1000:F0} ms curve {string.Join(" ", Enumerable.Range(kc - 4, 10).Where(k => k >= 0 && k < curve.Length).Select(k => curve[k].ToString("F1")))}");
            }
        }
        Console.WriteLine($"   {clip.Name,-20} F {m.FMeasure:F3} refs {clip.Reference.Length} missed {clip.Reference.Length - m.Hits}: crowded {crowded} (gaps {string.Join(",", gaps.Take(5).Select(g => (g * 1000).ToString("F0")))}) low {low} nopeak {noPeak}; false {est.Count - m.Hits}");
    }

    /// <summary>
    /// Both lists must be ascending, as the two positions only move forward. The walk stops once
    /// the annotation asked about is paired or passed over; running out of estimates first also
    /// means no partner.
    /// </summary>
    private static bool IsMatched(double[] reference, List<double> est, int index)
    {
        // Same greedy matching as the scoring; true when reference[index] got a partner.
        int i = 0, j = 0;
        while (i < reference.Length && j < est.Count)
        {
            double d = est[j] - reference[i];
            if (Math.Abs(d) <= 0.05) { if (i == index) return true; i++; j++; }
            else if (est[j] < reference[i]) j++;
            else { if (i == index) return false; i++; }
        }
        return false;
    }

    public static void Run(List<DevClip> devClips, string[] args)
    {
        var clips = Prepare(devClips);
        var grid = new List<(Odf, Picker)>();
        // Grid from arguments: "key=v1,v2;key=..." over Odf and Picker fields.
        var axes = args.Select(a => a.Split('=')).Select(kv => (kv[0], kv[1].Split(',').Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray())).ToList();
        // Starts from one empty combination, so a run without arguments still scores the defaults
        // once.
        IEnumerable<Dictionary<string, double>> combos = [new()];
        foreach (var (key, values) in axes)
        {
            // Cartesian product, with the last key varying fastest: lambda=1,2 delta=3,4 gives
            // four runs. Each value gets its own copy of the dictionary, so combinations do not
            // share entries.
            combos = combos.SelectMany(c => values.Select(v => new Dictionary<string, double>(c) { [key] = v }));
        }
        bool perClip = Environment.GetEnvironmentVariable("LAB_CLIPS") == "1";
        if (Environment.GetEnvironmentVariable("LAB_BASE") is string baseFolder)
        {
            foreach (var clip in clips)
            {
                string file = Path.Combine(baseFolder, clip.Name + ".onsets.txt");
                // A clip without a file here gets no entry, and Score then leaves it out of the
                // new-onset recall.
                if (File.Exists(file)) BaseOnsets[clip.Name] = File.ReadAllLines(file).Where(l => l.Trim().Length > 0).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            }
        }
        foreach (var c in combos)
        {
            // Looks up a key or falls back to its default. A key that is never looked up changes
            // nothing, though the result line still prints it.
            double G(string k, double d) => c.TryGetValue(k, out double v) ? v : d;
            // Set before Score, because Detect reads this field instead of taking it as a
            // parameter.
            Tone = new Tonal((int)G("tmode", 0), (float)G("tlam", 100), G("tlo", 150), G("thi", 4000), (int)G("tw", 4), G("ttol", 0.035), (int)G("tmin", 1),
                (int)G("tlag", 1), (int)G("tspan", 4), (int)G("tpers", 0), (int)G("tharm", 10), (float)G("tdecay", 0.9), G("tplo", 80), G("tphi", 900),
                (float)G("tdelta", 2), (int)G("tpre", 10), (float)G("talpha", 0), (float)G("tsum", 0), G("tmerge", 0.05), (int)G("tshape", 4), (int)G("tpost", 3), (int)G("tback", 0), (float)G("tbfrac", 0.3));
            // Passed by position, so the order must follow the record's parameters. Integer
            // settings drop any fraction, and gatt is the rise time used by gmode 3.
            var o = new Odf((float)G("lambda", 1), G("whiten", 0), (float)G("floor", 0), (int)G("maxf", 3), (int)G("lag", 1), (float)G("tilt", 0), (float)G("hfc", 0), (float)G("flux", 1), (float)G("nf", 0), G("nfup", 2), G("nfdown", 0.05), (int)G("gmode", 0), G("gsec", 3), (float)G("kappa", 0), G("bsec", 1), (float)G("gfloor", 1e-4), G("gatt", 0.05), (int)G("ahead", 0), (float)G("tiltfloor", 0), (float)G("mixabs", 0), (int)G("tmax", 0));
            // The norm key does two jobs: any value above 0 turns normalising on, and the value
            // itself is the averaging time in seconds.
            var p = new Picker((float)G("delta", 1.1), (float)G("alpha", 0), (int)G("premax", 1), (int)G("postmax", 3), (int)G("preavg", 10), (int)G("combine", 3), G("norm", 0) > 0, G("norm", 2), (float)G("mask", 0), (int)G("maskframes", 5), (float)G("beta", 0), (int)G("memory", 16));
            var s = Score(clips, o, p);
            Console.WriteLine($"{string.Join(" ", c.Select(kv => $"{kv.Key}={kv.Value}"))}  meanF {s.MeanF:F4} min {s.F.Min():F3} medErr {Scoring.Median(s.Err.ToList()):F1} P {s.P.Average():F3} R {s.R.Average():F3}{(double.IsNaN(FreshRecall) ? "" : $" new {FreshRecall:F3}")}");
            if (Environment.GetEnvironmentVariable("LAB_DUMP") is string dumped)
            {
                // The file is rewritten for each combination, so after a grid it holds the curves
                // of the last one.
                Dump(clips, o, Tone, dumped, Environment.GetEnvironmentVariable("LAB_DUMPFILE") ?? "curves.txt");
            }
            if (Environment.GetEnvironmentVariable("LAB_TIME") == "1")
            {
                // Single-threaded cost of each curve over all clips, per frame (the lab's code, not the streaming one's).
                long frames = clips.Sum(x => (long)x.Bands.Length);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                foreach (var clip in clips) Curve(clip, o);
                double mainUs = watch.Elapsed.TotalMilliseconds * 1000 / frames;
                watch.Restart();
                // With the tonal curve off nothing runs here, and the printed tonal time is close
                // to zero.
                if (Tone.Mode > 0) foreach (var clip in clips) TonalCurve(clip, o, Tone);
                double tonalUs = watch.Elapsed.TotalMilliseconds * 1000 / frames;
                Console.WriteLine($"   time per frame: main {mainUs:F2} us, tonal {tonalUs:F2} us over {frames} frames");
            }
            if (Environment.GetEnvironmentVariable("LAB_SEP") == "1")
            {
                Separation(clips, o, Tone, Tone.Mode > 0);
            }
            if (Environment.GetEnvironmentVariable("LAB_DIAG") == "1")
            {
                foreach (var clip in clips)
                {
                    Diagnose(clip, o, p);
                }
            }
            if (perClip)
            {
                for (int i = 0; i < clips.Count; i++)
                {
                    Console.WriteLine($"   {clips[i].Name,-20} {s.F[i]:F3} P {s.P[i]:F2} R {s.R[i]:F2} err {s.Err[i]:F1}");
                }
            }
        }
    }
}
