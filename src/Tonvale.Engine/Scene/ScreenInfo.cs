namespace Tonvale.Engine.Scene;

/// <summary>The window's size in pixels as the host last reported it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public float Aspect => Height <= 0 ? 1f : Width / (float)Height;
}

/// <summary>The graphics quality level (0 = lowest), which the effects setting chooses.</summary>
public sealed class QualitySettings
{
    public static readonly string[] Names = ["Low", "Medium", "High"];
    private int _level = 2;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Names.Length - 1);
    }
}
