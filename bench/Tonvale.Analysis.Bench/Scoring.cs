/*
 * Scores estimated event times and tempi against annotations, without keeping state between calls.
 * FMeasure pairs events one to one and returns a Match, whose ratios are computed from its counts
 * on demand. Continuity instead runs ContinuityOne against the annotation and four metrical
 * variants of it, keeping the plain score apart from the best one. Event lists are expected in
 * ascending order, in the same time unit as the window.
 */
namespace Tonvale.Analysis.Bench;

/// <summary>Evaluation measures for beat and onset estimates, following the usual MIR conventions.</summary>
internal static class Scoring
{
    /// <summary>
    /// Errors holds estimate minus reference for each hit, so a positive median means the estimates
    /// come late. With no hits the median is NaN, while the three ratios guard their divisions and
    /// give 0.
    /// </summary>
    public readonly record struct Match(int Hits, int References, int Estimates, double MedianSignedError, IReadOnlyList<double> Errors)
    {
        public double Precision => Estimates == 0 ? 0 : (double)Hits / Estimates;
        public double Recall => References == 0 ? 0 : (double)Hits / References;
        public double FMeasure => Hits == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);
    }

    /// <summary>
    /// One-to-one matching of sorted event times within ±window. On a line with one window for all
    /// pairs, taking the earliest feasible pair first gives a maximum matching.
    /// </summary>
    public static Match FMeasure(IReadOnlyList<double> reference, IReadOnlyList<double> estimate, double window)
    {
        var errors = new List<double>();
        int i = 0;
        int j = 0;
        while (i < reference.Count && j < estimate.Count)
        {
            // With window 0.07, references 1.00 and 1.50 and estimates 0.90, 1.02 and 1.50, the
            // first estimate is passed over and the others match: precision 2/3, recall 1, F 0.8.
            double d = estimate[j] - reference[i];
            if (Math.Abs(d) <= window)
            {
                errors.Add(d);
                i++;
                j++;
            }
            else if (estimate[j] < reference[i])
            {
                // Later references lie even further from this estimate, so it can be dropped for
                // good; the other branch drops a reference by the same reasoning.
                j++;
            }
            else
            {
                i++;
            }
        }
        return new Match(errors.Count, reference.Count, estimate.Count, Median(errors), errors);
    }

    public static List<double> Trim(IEnumerable<double> beats, double minTime) => beats.Where(b => b >= minTime).ToList();

    /// <summary>
    /// Continuity measures (Hainsworth; Klapuri; Davies): returns (CMLc, CMLt, AMLc, AMLt). A beat is
    /// correct when its phase error and its interval error are both within the thresholds, relative
    /// to the inter-annotation interval; AML allows off-beat, double and half (odd/even) references.
    /// </summary>
    public static (double CmlC, double CmlT, double AmlC, double AmlT) Continuity(
        IReadOnlyList<double> reference, IReadOnlyList<double> estimate, double phaseThreshold = 0.175, double periodThreshold = 0.175)
    {
        if (reference.Count < 2 || estimate.Count < 2)
        {
            return (0, 0, 0, 0);
        }
        // Holds each reference followed by the midpoint to the next, so even indices are beats and
        // odd ones off-beats: 0, 1, 2 becomes 0, 0.5, 1, 1.5, 2.
        var doubled = new List<double>();
        for (int i = 0; i < reference.Count; i++)
        {
            doubled.Add(reference[i]);
            if (i + 1 < reference.Count)
            {
                doubled.Add(0.5 * (reference[i] + reference[i + 1]));
            }
        }
        var offBeat = doubled.Where((_, k) => k % 2 == 1).ToList();
        var halfOdd = reference.Where((_, k) => k % 2 == 0).ToList();
        var halfEven = reference.Where((_, k) => k % 2 == 1).ToList();
        // The annotation must stay first, because index 0 supplies the CML scores. A halved
        // variant may have fewer than two beats and then scores 0.
        var variants = new List<IReadOnlyList<double>> { reference, offBeat, doubled, halfOdd, halfEven };
        double bestC = 0;
        double bestT = 0;
        double cmlC = 0;
        double cmlT = 0;
        for (int v = 0; v < variants.Count; v++)
        {
            var (c, t) = ContinuityOne(variants[v], estimate, phaseThreshold, periodThreshold);
            if (v == 0)
            {
                cmlC = c;
                cmlT = t;
            }
            // The two maxima are taken separately, so AMLc and AMLt may come from different
            // variants.
            bestC = Math.Max(bestC, c);
            bestT = Math.Max(bestT, t);
        }
        return (cmlC, cmlT, bestC, bestT);
    }

    /// <summary>
    /// Pairs each estimate with its nearest reference, tests phase and period, then returns the
    /// longest run of successes and their total, both as fractions of the longer list. The caller
    /// guarantees at least two estimates, which the interval look-ups rely on.
    /// </summary>
    private static (double Longest, double Total) ContinuityOne(IReadOnlyList<double> reference, IReadOnlyList<double> estimate, double phaseThreshold, double periodThreshold)
    {
        if (reference.Count < 2)
        {
            return (0, 0);
        }
        // Dividing by the longer list penalises both missed and extra beats: 8 correct estimates
        // against 10 references total 0.8.
        int n = Math.Max(reference.Count, estimate.Count);
        var used = new bool[reference.Count];
        var success = new bool[n];
        for (int m = 0; m < estimate.Count; m++)
        {
            int nearest = 0;
            double minDiff = double.MaxValue;
            for (int r = 0; r < reference.Count; r++)
            {
                double d = Math.Abs(estimate[m] - reference[r]);
                if (d < minDiff)
                {
                    minDiff = d;
                    nearest = r;
                }
            }
            // A reference is marked used only on success, so an estimate that fails leaves it open
            // to a later one.
            if (used[nearest])
            {
                continue;
            }
            double refInterval;
            double estInterval;
            // A first beat has no interval behind it, so both intervals are taken forwards, or
            // backwards where the beat is the last in its list.
            if (m == 0 || nearest == 0)
            {
                refInterval = nearest + 1 < reference.Count ? reference[nearest + 1] - reference[nearest] : reference[nearest] - reference[nearest - 1];
                estInterval = m + 1 < estimate.Count ? estimate[m + 1] - estimate[m] : estimate[m] - estimate[m - 1];
            }
            else
            {
                refInterval = reference[nearest] - reference[nearest - 1];
                estInterval = estimate[m] - estimate[m - 1];
            }
            // Repeated reference times give a zero interval, which cannot serve as a divisor
            // below.
            if (refInterval <= 0)
            {
                continue;
            }
            double phase = Math.Abs(minDiff / refInterval);
            double period = Math.Abs(1 - estInterval / refInterval);
            // With a reference interval of 0.50, an estimate 0.05 away and 0.55 after its
            // predecessor has phase and period errors of 0.1 and passes at 0.175.
            if (phase < phaseThreshold && period < periodThreshold)
            {
                used[nearest] = true;
                success[m] = true;
            }
        }
        int longest = 0;
        int run = 0;
        int total = 0;
        foreach (bool s in success)
        {
            run = s ? run + 1 : 0;
            longest = Math.Max(longest, run);
            total += s ? 1 : 0;
        }
        return ((double)longest / n, (double)total / n);
    }

    /// <summary>True when the estimate lies within tolerance of the reference or of ×2, ×½, ×3, ×⅓ of it.</summary>
    public static bool TempoWithin(double reference, double estimate, double tolerance, out double factor)
    {
        // Order decides when ranges overlap: the first factor that fits is reported, so the plain
        // tempo wins. For reference 120, estimate 61 and tolerance 0.04, factors 1 and 2 fail and
        // 0.5 fits, as 1 is within 2.4.
        foreach (double f in new[] { 1.0, 2.0, 0.5, 3.0, 1.0 / 3 })
        {
            if (Math.Abs(estimate - reference * f) <= tolerance * reference * f)
            {
                factor = f;
                return true;
            }
        }
        factor = 0;
        return false;
    }

    /// <summary>
    /// Works on a filtered, sorted copy, so the caller's list keeps its order. An even count
    /// averages the middle two values, and an empty or all-NaN list gives NaN.
    /// </summary>
    public static double Median(List<double> values)
    {
        // A clip with nothing matched has no error of its own (NaN); it does not take part in the median.
        values = values.Where(v => !double.IsNaN(v)).ToList();
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : 0.5 * (sorted[mid - 1] + sorted[mid]);
    }
}
