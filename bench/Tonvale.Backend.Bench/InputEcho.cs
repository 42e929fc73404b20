using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;

namespace Tonvale.Backend.Bench;

/// <summary>Logs the string keys, touches, gamepads and window size changes, so a script driving the window
/// can see them arrive; Escape quits. A key's line carries the press's stamp and the frame's, both seconds on the
/// system's monotonic clock, so a script that sent the key can tell how close the stamp came.</summary>
internal sealed class InputEcho : Component
{
    private static readonly Key[] Watched = [Key.D, Key.F, Key.J, Key.K, Key.L, Key.Enter, Key.Space];
    private int _width, _height;
    private bool _fullscreen;

    protected override void Update()
    {
        foreach (var key in Watched)
            if (Input.GetKeyDown(key))
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"key {key} down stamp={Input.GetKeyDownStamp(key):0.000000} frame={Input.FrameStamp:0.000000}"));
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase is TouchPhase.Began or TouchPhase.Ended) Log.Info($"touch {t.FingerId} {t.Phase} at {t.Position.X:0},{t.Position.Y:0}");
        }
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            if (Input.GetButtonDown(pad, GamepadButton.South)) Log.Info($"gamepad {pad} south");
        var screen = Scene.Screen;
        if (screen.Width != _width || screen.Height != _height || screen.Fullscreen != _fullscreen)
        {
            (_width, _height, _fullscreen) = (screen.Width, screen.Height, screen.Fullscreen);
            Log.Info($"screen {_width}x{_height} fullscreen={_fullscreen}");
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            Log.Info("Escape: quitting");
            Scene.Quit(5);
        }
    }
}
