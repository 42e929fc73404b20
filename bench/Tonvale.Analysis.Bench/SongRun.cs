using System.Diagnostics;
using Tonvale.Audio;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Decoding;
using Tonvale.Engine.Headless;
using Tonvale.Rhythm;

namespace Tonvale.Analysis.Bench;

/// <summary>
/// A song file the way the game takes it: loaded and decoded on the decoder's thread, analysed by
/// <see cref="RhythmAnalyzer"/> on its worker, the ready notification seen in a frame tick. Run
/// under <c>taskset -c N</c> for the one-core figures: then the wall time is the CPU time of all
/// threads together. The first run follows a second on the "menu", as in the game, where the
/// analyser is made at start-up.
/// </summary>
internal static class SongRun
{
    private const float InitialLength = 6f;
    private const float MenuSeconds = 1f;

    public static void Run(string file, string decoders, int runs)
    {
        var registry = DecoderRegistry.CreateManaged();
        if (decoders == "native")
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            NativeDecoding.Install(registry);
        }
        var ready = new List<double>();
        var whole = new List<double>();
        var cpu = new List<double>();
        using var self = Process.GetCurrentProcess();
        for (int run = 0; run < runs; run++)
        {
            var host = new HeadlessHost();
            var analyzer = host.Scene.CreateObject("rhythm").AddComponent<RhythmAnalyzer>();
            analyzer.Options = Benchmarks.Options;
            host.Scene.Begin();
            if (run == 0)
            {
                // The game builds its analyser at start-up and shows the menu before a song is chosen.
                for (var menu = Stopwatch.StartNew(); menu.Elapsed.TotalSeconds < MenuSeconds;)
                {
                    host.Step(1f / 60);
                    Thread.Sleep(16);
                }
            }
            bool notified = false;
            analyzer.Initialized += _ => notified = true;
            self.Refresh();
            var cpuBefore = self.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var clip = AudioLoader.Load(file, registry);
            var data = analyzer.Analyse(clip, InitialLength);
            while (!notified)
            {
                host.Step(0.001f);
                Thread.Sleep(1);
            }
            ready.Add(clock.Elapsed.TotalMilliseconds);
            while (!data.IsComplete)
            {
                // The rest of the song is analysed while the game runs at its frame rate.
                host.Step(1f / 60);
                Thread.Sleep(16);
            }
            whole.Add(clock.Elapsed.TotalMilliseconds);
            self.Refresh();
            cpu.Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds);
            Console.WriteLine($"run {run + 1}: ready {ready[^1],6:F1} ms, whole song {whole[^1],5:F0} ms wall, {cpu[^1],5:F0} ms CPU " +
                $"({clip.Length:F1} s, {data.Beats.Count} beats, {data.Onsets.Count} onsets, {data.Chroma.Count} chroma, tempo {data.Tempo:F1})");
            analyzer.Cancel();
            clip.Unload();
        }
        var warm = ready.Skip(1).ToList();
        Console.WriteLine($"{Path.GetFileName(file)} ({decoders} decoders, {Environment.ProcessorCount} cores visible): " +
            $"ready after median {Scoring.Median(ready):F1} ms (first, cold {ready[0]:F1} ms; warm median {Scoring.Median(warm):F1} ms); " +
            $"load + decode + analyse median {Scoring.Median(whole):F0} ms wall, {Scoring.Median(cpu):F0} ms CPU (first {whole[0]:F0} / {cpu[0]:F0} ms)");
    }
}
