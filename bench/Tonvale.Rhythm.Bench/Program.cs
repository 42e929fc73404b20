using System.Diagnostics;
using Tonvale.Analysis;
using Tonvale.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Rhythm;

// Measures what the player waits for and what a song costs:
//   latency  - from Analyse() on a freshly loaded file to the ready notification (6 s analysed)
//   full     - load + decode + analyse a whole file, wall time
//   memory   - peak working set while a file is decoded, analysed and "played" to its end
// Usage: Tonvale.Rhythm.Bench FILE [runs]   (run under `taskset -c 0` for the one-core figures)
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tonvale.Rhythm.Bench FILE [runs]");
    return 2;
}
string file = args[0];
int runs = args.Length > 1 ? int.Parse(args[1]) : 9;

var latencies = new List<double>();
var fulls = new List<double>();
long peak = 0;
for (int run = 0; run < runs; run++)
{
    var host = new HeadlessHost();
    var obj = host.Scene.CreateObject("rhythm");
    var analyzer = obj.AddComponent<RhythmAnalyzer>();
    host.Scene.Begin();
    bool ready = false;
    analyzer.Initialized += _ => ready = true;

    var clock = Stopwatch.StartNew();
    var clip = AudioLoader.Load(file);
    var data = analyzer.Analyse(clip, 6f);
    while (!ready)
    {
        host.Step(0.001f);
        Thread.Sleep(0);
    }
    latencies.Add(clock.Elapsed.TotalMilliseconds);
    while (!data.IsComplete) Thread.Sleep(1);
    fulls.Add(clock.Elapsed.TotalMilliseconds);
    peak = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
    Console.WriteLine($"run {run + 1}: ready after {latencies[^1]:F1} ms, complete after {fulls[^1]:F0} ms " +
        $"({clip.Length:F1} s of audio, {data.Beats.Count} beats, {data.Onsets.Count} onsets, {data.Chroma.Count} chroma, tempo {data.Tempo:F1})");
    analyzer.Cancel();
    clip.Unload();
}

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

Console.WriteLine($"latency to ready: first {latencies[0]:F1} ms (cold), median {Median(latencies):F1} ms");
Console.WriteLine($"load + decode + analyse whole file: first {fulls[0]:F0} ms, median {Median(fulls):F0} ms");
Console.WriteLine($"peak working set: {peak / (1024 * 1024)} MB");
return 0;
