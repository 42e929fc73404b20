using System.Runtime;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>
/// With <c>TONVALE_MEMORY_LOG=SECONDS</c> set, writes the process's resident memory and the managed heap to the
/// log every SECONDS (and once when the menu comes up), for finding where memory goes. Each periodic line also
/// gives the bytes the game's own thread allocated per frame since the line before (the frame loop; not the
/// report's own line, nor the decoding and analysis threads), and the process's threads and CPU time.
/// Off by default.
/// </summary>
public sealed class MemoryReport : Component
{
    public const string Variable = "TONVALE_MEMORY_LOG";

    private double _every;
    private double _next;
    private long _frameBefore;
    private long _bytesBefore;

    /// <summary>Adds the report to the scene when the variable asks for one.</summary>
    public static void AddIfAsked(GameScene scene)
    {
        if (!double.TryParse(Environment.GetEnvironmentVariable(Variable), System.Globalization.CultureInfo.InvariantCulture, out double every) || every <= 0) return;
        scene.CreateObject("Memory Report").AddComponent<MemoryReport>()._every = every;
    }

    protected override void Update()
    {
        if (Clock.RealTime < _next) return;
        _next = Clock.RealTime + _every;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long frames = Clock.FrameCount - _frameBefore;
        string perFrame = frames > 0 && _frameBefore > 0
            ? FormattableString.Invariant($"; frame thread allocated {(bytes - _bytesBefore) / (double)frames:0.0} bytes per frame over {frames} frames")
            : "";
        using (var process = System.Diagnostics.Process.GetCurrentProcess())
            Log.Info(Describe() + perFrame + FormattableString.Invariant($"; threads {process.Threads.Count}, CPU {process.TotalProcessorTime.TotalSeconds:0.0} s"));
        // The line itself (reading the threads takes tens of kB) is left out of the next figure.
        (_frameBefore, _bytesBefore) = (Clock.FrameCount, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>One line: resident set, then the managed heap's size, what it has committed and its generations.</summary>
    public static string Describe()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var gens = info.GenerationInfo;
        string generations = gens.Length >= 5
            ? $"gen0 {Mb(gens[0].SizeAfterBytes)} gen1 {Mb(gens[1].SizeAfterBytes)} gen2 {Mb(gens[2].SizeAfterBytes)} large {Mb(gens[3].SizeAfterBytes)} pinned {Mb(gens[4].SizeAfterBytes)}"
            : "";
        return $"Memory: resident {Mb(Environment.WorkingSet)} MB; managed heap {Mb(GC.GetTotalMemory(false))} MB live, " +
               $"{Mb(info.HeapSizeBytes)} MB at last collection ({generations}), committed {Mb(info.TotalCommittedBytes)} MB, " +
               $"fragmented {Mb(info.FragmentedBytes)} MB; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; " +
               $"latency {GCSettings.LatencyMode}";
    }
}
