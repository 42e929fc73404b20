using Tonvale.Engine.Headless;
using Tonvale.Game;
using Tonvale.Game.Flow;

namespace Tonvale.UI.Preview;

/// <summary>
/// Steps the game's scene headless on each screen and prints the bytes allocated and the time taken per
/// frame by the frame ticks and the interface drawing once the screen has settled (the pointer over a button).
/// </summary>
internal static class AllocationProbe
{
    public static int Run()
    {
        foreach (var screen in GameScreens.Names)
        {
            var host = new HeadlessHost();
            if (!GameScreens.Build(host.Scene, screen)) continue;
            host.Scene.Input.SetPointer(new System.Numerics.Vector2(640, 416));
            for (int i = 0; i < 120; i++) host.Step();
            const int frames = 600;
            var clock = new System.Diagnostics.Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            for (int i = 0; i < frames; i++) host.Step();
            double micros = clock.Elapsed.TotalMicroseconds / frames;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{screen,-9} {bytes / (double)frames,8:0.0} bytes and {micros,7:0.0} µs per frame over {frames} frames");
        }
        return 0;
    }
}
