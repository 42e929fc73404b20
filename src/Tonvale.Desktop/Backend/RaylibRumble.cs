/*
 * Turns rumble requests into raylib vibration calls, with strength clamped to 0..1, and ignores
 * unavailable gamepads.
 */
using Raylib_cs;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Backend;

/// <summary>Gamepad motors through raylib; both motors run at the same strength.</summary>
public sealed class RaylibRumble : IRumble
{
    public void Rumble(int gamepad, float strength, float seconds)
    {
        // Written as a negated comparison so a NaN duration is refused too.
        if (!Raylib.IsGamepadAvailable(gamepad) || !(seconds > 0)) return;
        float s = Math.Clamp(strength, 0f, 1f);
        Raylib.SetGamepadVibration(gamepad, s, s, seconds);
    }

    public void Stop(int gamepad)
    {
        if (Raylib.IsGamepadAvailable(gamepad)) Raylib.SetGamepadVibration(gamepad, 0, 0, 0);
    }
}
