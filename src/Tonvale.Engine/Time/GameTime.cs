namespace Tonvale.Engine;

/// <summary>
/// Frame time of one scene. The host advances it once per frame with the real elapsed time;
/// <see cref="TimeScale"/> scales what the game sees (0 freezes delta time and every game-time wait).
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Longest frame the game sees; a long stall (window drag, breakpoint) counts as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    internal void Advance(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
