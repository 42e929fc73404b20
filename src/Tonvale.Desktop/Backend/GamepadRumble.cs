using System.Runtime.InteropServices;
using Tonvale.Engine;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// The window library's own rumble call does nothing on desktop systems, so the game talks to the pads
/// itself: the kernel's force feedback on Linux, XInput on Windows; elsewhere rumble does nothing.
/// </summary>
public static class GamepadRumble
{
    public static IRumble ForPlatform(ILog log)
    {
        if (OperatingSystem.IsLinux()) return new EvdevRumble(log);
        if (OperatingSystem.IsWindows()) return new XInputRumble(log);
        return new UnavailableRumble(log, "Gamepad vibration is not available on this system.");
    }
}

/// <summary>Rumble that does nothing and says so once, when first asked.</summary>
public sealed class UnavailableRumble(ILog log, string message) : IRumble
{
    private bool _told;

    public void Rumble(int gamepad, float strength, float seconds)
    {
        if (_told) return;
        _told = true;
        log.Info(message);
    }

    public void Stop(int gamepad) { }
}

/// <summary>
/// XInput pads on Windows: both motors at the given strength, stopped again by a timer when the time is up
/// (XInput has no lengths of its own).
/// </summary>
public sealed class XInputRumble : IRumble, IDisposable
{
    private const int Pads = 4;
    private readonly ILog _log;
    private readonly Timer?[] _timers = new Timer?[Pads];
    private readonly long[] _generation = new long[Pads];
    private bool _unavailable;

    public XInputRumble(ILog log) => _log = log;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vibration
    {
        public ushort LeftMotorSpeed;
        public ushort RightMotorSpeed;
    }

    [DllImport("xinput1_4.dll", EntryPoint = "XInputSetState")]
    private static extern int SetState14(int userIndex, ref Vibration vibration);

    [DllImport("xinput9_1_0.dll", EntryPoint = "XInputSetState")]
    private static extern int SetState910(int userIndex, ref Vibration vibration);

    public void Rumble(int gamepad, float strength, float seconds)
    {
        if ((uint)gamepad >= Pads || !(seconds > 0)) return;
        ushort speed = (ushort)MathF.Round(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        if (!Set(gamepad, speed)) return;
        long generation = Interlocked.Increment(ref _generation[gamepad]);
        _timers[gamepad]?.Dispose();
        // Stops the motors when the time is up, unless a later rumble of the same pad owns them by then.
        _timers[gamepad] = new Timer(_ =>
        {
            if (Interlocked.Read(ref _generation[gamepad]) == generation) Set(gamepad, 0);
        }, null, (int)Math.Ceiling(seconds * 1000), Timeout.Infinite);
    }

    public void Stop(int gamepad)
    {
        if ((uint)gamepad >= Pads) return;
        Interlocked.Increment(ref _generation[gamepad]);
        Set(gamepad, 0);
    }

    public void Dispose()
    {
        foreach (var timer in _timers) timer?.Dispose();
    }

    private bool Set(int gamepad, ushort speed)
    {
        if (_unavailable) return false;
        var vibration = new Vibration { LeftMotorSpeed = speed, RightMotorSpeed = speed };
        try
        {
            try { SetState14(gamepad, ref vibration); }
            catch (DllNotFoundException) { SetState910(gamepad, ref vibration); }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            _log.Info("Gamepad vibration is not available: XInput was not found.");
            return false;
        }
    }
}
