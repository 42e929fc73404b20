using System.Collections;

namespace Tonvale.Engine.Scene;

/// <summary>What a frame task may yield: nothing (one frame), a game-time wait, or the end of the frame.</summary>
public abstract class Wait
{
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of game time (scaled by the time scale) have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume once this many real seconds (unaffected by the time scale) have passed.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(float seconds) : Wait { public float Duration { get; } = seconds; }
    internal sealed class RealSecondsWait(float seconds) : Wait { public float Duration { get; } = seconds; }
}

/// <summary>A running routine resumed by the scene once per frame.</summary>
public sealed class FrameTask
{
    internal FrameTask(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name ?? routine.GetType().Name;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
    internal IEnumerator Routine { get; }
    internal double ResumeAtGameTime { get; set; } = double.NegativeInfinity;
    internal double ResumeAtRealTime { get; set; } = double.NegativeInfinity;
    internal bool WaitsForEndOfFrame { get; set; }
    internal long SteppedFrame { get; set; } = -1;
}

/// <summary>Keeps the frame tasks of one scene and resumes them at the right moment of each frame.</summary>
public sealed class FrameTaskRunner
{
    private readonly List<FrameTask> _tasks = new();
    private readonly GameTime _time;

    internal FrameTaskRunner(GameTime time) => _time = time;

    public int Count => _tasks.Count;

    internal FrameTask Start(Component owner, IEnumerator routine, string? name)
    {
        var task = new FrameTask(owner, routine, name);
        _tasks.Add(task);
        // Like an ordinary call, the routine runs up to its first yield at once.
        Step(task);
        return task;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner && t.Name == name) t.IsRunning = false;
    }

    internal void Stop(FrameTask task) => task.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner) t.IsRunning = false;
    }

    /// <summary>Resumes tasks whose wait is over (called after the frame ticks).</summary>
    internal void ResumeFrameTasks() => Resume(endOfFrame: false);

    /// <summary>Resumes tasks waiting for the end of the frame (called after drawing).</summary>
    internal void ResumeEndOfFrameTasks() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Index loop: tasks started while resuming are appended and wait for their own turn.
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsRunning || task.WaitsForEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && task.SteppedFrame == _time.FrameCount) continue;
            if (!task.Owner.SceneObject.ActiveInHierarchy) continue;
            if (_time.Time < task.ResumeAtGameTime || _time.RealTime < task.ResumeAtRealTime) continue;
            Step(task);
        }
        _tasks.RemoveAll(t => !t.IsRunning || t.Owner.SceneObject.IsDestroyed);
    }

    private void Step(FrameTask task)
    {
        task.WaitsForEndOfFrame = false;
        task.SteppedFrame = _time.FrameCount;
        task.ResumeAtGameTime = double.NegativeInfinity;
        task.ResumeAtRealTime = double.NegativeInfinity;
        if (!task.Routine.MoveNext())
        {
            task.IsRunning = false;
            return;
        }
        switch (task.Routine.Current)
        {
            case Wait.SecondsWait w: task.ResumeAtGameTime = _time.Time + w.Duration; break;
            case Wait.RealSecondsWait w: task.ResumeAtRealTime = _time.RealTime + w.Duration; break;
            case Wait.EndOfFrameWait: task.WaitsForEndOfFrame = true; break;
            // null or anything else: the next frame.
        }
    }
}
