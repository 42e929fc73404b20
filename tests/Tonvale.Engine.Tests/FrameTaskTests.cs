/*
 * Checks when tasks written as iterators resume and who can stop them. A probe component records a
 * mark each time one of its iterators gets past a wait, and the headless host advances the frames.
 * Every test begins with a started scene holding one probe, then compares the recorded marks with
 * the expected order.
 */
using System.Collections;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Scene;

namespace Tonvale.Engine.Tests;

public class FrameTaskTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Events = new();

        public IEnumerator WaitThenMark(float seconds, string mark)
        {
            yield return Wait.Seconds(seconds);
            Events.Add(mark);
        }

        public IEnumerator FramesThenMark()
        {
            Events.Add("start");
            yield return null;
            Events.Add("frame1");
            yield return Wait.EndOfFrame;
            Events.Add("end-of-frame1");
        }
    }

    private static (HeadlessHost host, Probe probe) Make()
    {
        var host = new HeadlessHost();
        var probe = host.Scene.CreateObject("probe").AddComponent<Probe>();
        host.Scene.Begin();
        return (host, probe);
    }

    [Fact]
    public void SecondsWait_FreezesWhileTimeScaleIsZero()
    {
        var (host, probe) = Make();
        probe.StartTask(probe.WaitThenMark(1f, "done"), "wait");
        host.Run(0.5f, 0.1f);
        host.Scene.Time.TimeScale = 0f;
        // Five seconds of frames at zero scale add nothing to the wait, which stays at about 0.5
        // of its 1 second. The 0.6 run afterwards takes it to about 1.1, so it ends.
        host.Run(5f, 0.1f);
        Assert.Empty(probe.Events);
        host.Scene.Time.TimeScale = 1f;
        host.Run(0.6f, 0.1f);
        Assert.Equal(["done"], probe.Events);
    }

    [Fact]
    public void YieldNull_ResumesNextFrame_AndEndOfFrameAfterDrawing()
    {
        var (host, probe) = Make();
        probe.StartTask(probe.FramesThenMark());
        // Starting a task runs it at once up to its first yield, before any step.
        Assert.Equal(["start"], probe.Events);
        host.Step();
        // A single step resumes the task twice: after the null yield, then again at the end of the
        // same frame.
        Assert.Equal(["start", "frame1", "end-of-frame1"], probe.Events);
    }

    [Fact]
    public void StopByName_AndStopAll_EndOnlyTheOwnersTasks()
    {
        var (host, probe) = Make();
        var other = host.Scene.CreateObject("other").AddComponent<Probe>();
        probe.StartTask(probe.WaitThenMark(0.1f, "a"), "a");
        probe.StartTask(probe.WaitThenMark(0.1f, "b"), "b");
        // Uses the name "a" on another component, so the stop below must be matched by owner as
        // well as by name.
        other.StartTask(other.WaitThenMark(0.1f, "c"), "a");
        probe.StopTask("a");
        host.Run(0.5f, 0.1f);
        Assert.Equal(["b"], probe.Events);
        Assert.Equal(["c"], other.Events);

        probe.StartTask(probe.WaitThenMark(0.1f, "d"), "d");
        probe.StopAllTasks();
        host.Run(0.5f, 0.1f);
        // The list still holds "b" from before; a "d" would mean the task had outlived the stop.
        Assert.Equal(["b"], probe.Events);
    }
}
