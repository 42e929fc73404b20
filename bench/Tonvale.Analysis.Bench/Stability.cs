namespace Tonvale.Analysis.Bench;

/// <summary>
/// Per clip, beat F with the audio started a few milliseconds later (its first samples left out,
/// the annotations moved with them), at 0, 1, 2, 3, 5 and 8 ms. The music is the same; only where
/// the analysis frames fall in it moves. A clip whose figure changes with that rests on a near-tie
/// (a level or a phase decided by a hair), and a change that moves it has measured nothing.
/// </summary>
internal static class Stability
{
    private static readonly double[] ShiftsMs = [0, 1, 2, 3, 5, 8];

    public static void Run(List<DevClip> clips)
    {
        Console.WriteLine($"{"clip",-24} " + string.Join(" ", ShiftsMs.Select(s => $"{s + " ms",6}")) + "  spread");
        var means = new double[ShiftsMs.Length];
        var unsteady = new List<string>();
        foreach (var clip in clips)
        {
            var f = new double[ShiftsMs.Length];
            for (int k = 0; k < ShiftsMs.Length; k++)
            {
                int cut = (int)Math.Round(ShiftsMs[k] / 1000 * clip.SampleRate);
                double shift = cut / (double)clip.SampleRate;
                var data = RhythmAnalysis.Analyse(clip.Mono.AsSpan(cut).ToArray(), clip.SampleRate, Benchmarks.Options);
                var beats = Enumerable.Range(0, data.Beats.Count).Select(i => (double)data.Beats[i].Time).ToList();
                var reference = clip.Beats.Select(t => t - shift).ToList();
                f[k] = Scoring.FMeasure(Scoring.Trim(reference, Benchmarks.SkipSeconds), Scoring.Trim(beats, Benchmarks.SkipSeconds), Benchmarks.BeatWindow).FMeasure;
                means[k] += f[k] / clips.Count;
            }
            double spread = f.Max() - f.Min();
            if (spread > 0.05)
            {
                unsteady.Add(clip.Name);
            }
            Console.WriteLine($"{clip.Name,-24} " + string.Join(" ", f.Select(v => $"{v,6:F3}")) + $"  {spread,6:F3}");
        }
        Console.WriteLine($"{"mean",-24} " + string.Join(" ", means.Select(v => $"{v,6:F3}")));
        Console.WriteLine($"clips whose beat F moves by more than 0.05: {unsteady.Count} of {clips.Count}{(unsteady.Count > 0 ? ": " + string.Join(", ", unsteady) : "")}");
    }
}
