/*
 * Benchmarks song decoding with a parent process that prints the table and a child process that
 * produces each row. CompareAll picks the decoders that suit a file and starts the same program
 * again with --measure; in the child, Measure repeats Streamed or RaylibWhole and writes one
 * finished line, which the parent copies to the console. Rows run one after another, so they don't
 * compete for the processor.
 */
using System.Diagnostics;
using Raylib_cs;
using Tonvale.Audio;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Bench;

/// <summary>
/// Times the three things the game waits for: <c>AudioLoader.Load</c> on the caller's thread, the first
/// 6 seconds of samples (the analysis starts on them), and the whole song; and the peak memory of the
/// process. Each decoder runs in a fresh process so JIT warm-up and peak memory are its own.
/// </summary>
internal static class DecodeTimer
{
    private const double FirstSeconds = 6;
    private const int Runs = 4;

    public static void CompareAll(string[] files)
    {
        Console.WriteLine($"{"file",-18} {"decoder",-13} {"open ms",15} {"first 6 s ms",15} {"whole ms",15} {"peak MB",8} {"pcm MB",7}");
        Console.WriteLine($"{"",-18} {"",-13} {"cold / warm",15} {"cold / warm",15} {"cold / warm",15}");
        foreach (string file in files)
        {
            foreach (string kind in KindsFor(file))
            {
                var start = new ProcessStartInfo(Environment.ProcessPath!, ["--measure", file, kind]) { RedirectStandardOutput = true };
                using var child = Process.Start(start)!;
                // Reading to the end comes before WaitForExit: a child blocked on a full pipe
                // would never exit.
                string line = child.StandardOutput.ReadToEnd().TrimEnd();
                child.WaitForExit();
                Console.WriteLine(line);
            }
        }
    }

    private static IEnumerable<string> KindsFor(string file)
    {
        AudioFormat format = AudioFormatSniffer.Detect(File.ReadAllBytes(file));
        yield return "managed";
        if (format is AudioFormat.Mp3 or AudioFormat.Ogg) yield return "native";
        if (format is AudioFormat.Mp3 or AudioFormat.Ogg or AudioFormat.Wav) yield return "raylib-whole";
    }

    public static void Measure(string file, string kind)
    {
        var figures = new List<(double Open, double First, double Whole, long Pcm)>();
        for (int run = 0; run < Runs; run++)
        {
            figures.Add(kind == "raylib-whole" ? RaylibWhole(file) : Streamed(file, kind));
            // Garbage left by one run is cleared here, so it neither slows the next timing nor
            // piles up in the peak.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The first run is the cold figure and the warm one is the best of the other three: 12, 5,
        // 4, 6 ms prints 12.0 / 4.0. Each column takes its own minimum, so warm figures may come
        // from different runs.
        var warm = figures.Skip(1).ToList();
        string Pair(Func<(double, double, double, long), double> pick) =>
            $"{pick(figures[0]),6:F1} / {warm.Min(pick),6:F1}";
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"{Path.GetFileName(file),-18} {kind,-13} {Pair(f => f.Item1),15} {Pair(f => f.Item2),15} {Pair(f => f.Item3),15} {peak / 1e6,8:F0} {figures[0].Pcm / 1e6,7:F1}");
    }

    private static (double, double, double, long) Streamed(string file, string kind)
    {
        DecoderRegistry registry = DecoderRegistry.CreateManaged();
        if (kind == "native") registry.UsePieceDecoder(new RaylibPieceDecoder(AudioFormat.Mp3, AudioFormat.Ogg));
        var clock = Stopwatch.StartNew();
        AudioClip clip = AudioLoader.Load(file, registry);
        double open = clock.Elapsed.TotalMilliseconds;
        // Counted in frames, so 44100 Hz gives 264600. A song shorter than that ends the wait
        // through IsComplete, and spinning avoids the coarse steps of a sleep.
        long wanted = (long)(clip.Frequency * FirstSeconds);
        while (clip.Data.FramesReady < wanted && !clip.Data.IsComplete) Thread.SpinWait(20);
        double first = clock.Elapsed.TotalMilliseconds;
        AudioLoader.WaitComplete(clip);
        double whole = clock.Elapsed.TotalMilliseconds;
        return (open, first, whole, clip.Data.FramesReady * clip.Channels * sizeof(short));
    }

    /// <summary>Raylib's own whole-file path, as a game would use it without pieces: nothing is ready until all is.</summary>
    private static unsafe (double, double, double, long) RaylibWhole(string file)
    {
        var clock = Stopwatch.StartNew();
        Wave wave = Raylib.LoadWave(file);
        float* samples = Raylib.LoadWaveSamples(wave);
        double whole = clock.Elapsed.TotalMilliseconds;
        // Samples are 32-bit floats here against 16-bit in Streamed, so the same song shows twice
        // the PCM size.
        long bytes = (long)wave.SampleCount * wave.Channels * sizeof(float);
        // Both buffers are native memory that the garbage collector doesn't free; keeping them
        // would add every run to the peak.
        Raylib.UnloadWaveSamples(samples);
        Raylib.UnloadWave(wave);
        return (whole, whole, whole, bytes);
    }
}
