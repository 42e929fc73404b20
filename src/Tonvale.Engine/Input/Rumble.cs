namespace Tonvale.Engine.Input;

/// <summary>The rumble motors of the gamepads. A host without them leaves the scene's <see cref="NoRumble"/>.</summary>
public interface IRumble
{
    /// <summary>Runs the motors of <paramref name="gamepad"/> at <paramref name="strength"/> (0 to 1) for that long.</summary>
    void Rumble(int gamepad, float strength, float seconds);

    /// <summary>Stops the motors of <paramref name="gamepad"/> at once.</summary>
    void Stop(int gamepad);
}

/// <summary>Rumble that goes nowhere.</summary>
public sealed class NoRumble : IRumble
{
    public static readonly NoRumble Instance = new();

    public void Rumble(int gamepad, float strength, float seconds) { }
    public void Stop(int gamepad) { }
}
