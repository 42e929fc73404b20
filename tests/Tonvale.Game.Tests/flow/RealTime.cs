using Tonvale.Engine.Headless;

namespace Tonvale.Game.Tests.Flow;

/// <summary>For the parts of the game that run on threads of their own (loading, analysis) in real time.</summary>
internal static class RealTime
{
    /// <summary>Steps the game in game time, with a short real pause between frames, until the condition holds or the time is up.</summary>
    public static void StepUntil(HeadlessHost host, Func<bool> done, float maxRealSeconds = 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < maxRealSeconds)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
