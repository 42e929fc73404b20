using Tonvale.Analysis;

namespace Tonvale.Rhythm;

/// <summary>
/// Runs the analyser once per process over a few seconds of a made-up click track, on a background
/// thread of low priority, while the game still shows its menu. The analysis code is then compiled
/// before the first song is chosen, and the player's wait in the count-in holds no JIT time.
/// </summary>
internal static class AnalysisWarmUp
{
    private const int Rate = 44100;
    private const double Seconds = 8;
    private static int s_started;

    /// <summary>Starts the warm-up unless one has already started in this process.</summary>
    public static void Start(AnalyzerOptions options)
    {
        if (Interlocked.Exchange(ref s_started, 1) == 1) return;
        var thread = new Thread(() => Run(options))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Rhythm analysis warm-up",
        };
        thread.Start();
    }

    private static void Run(AnalyzerOptions options)
    {
        try
        {
            var samples = ClickTrack();
            var analyzer = new StreamingAnalyzer(Rate, options, new AnalysisData());
            for (int i = 0; i < samples.Length; i += 8192) analyzer.Process(samples.AsSpan(i, Math.Min(8192, samples.Length - i)));
            analyzer.Complete();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Options the analyser refuses are reported when a song is analysed with them.
        }
    }

    /// <summary>Decaying noise bursts at 120 BPM over a quiet tone, so every stage has work to do.</summary>
    private static float[] ClickTrack()
    {
        var x = new float[(int)(Seconds * Rate)];
        var random = new Random(1);
        for (int i = 0; i < x.Length; i++) x[i] = 0.05f * MathF.Sin(2 * MathF.PI * 220 * i / Rate);
        for (int start = Rate / 4; start < x.Length; start += Rate / 2)
            for (int i = 0; i < Rate / 20 && start + i < x.Length; i++)
                x[start + i] += (float)(0.5 * Math.Exp(-i / (0.008 * Rate)) * (random.NextDouble() * 2 - 1));
        return x;
    }
}
