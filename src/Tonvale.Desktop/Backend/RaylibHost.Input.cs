using System.Diagnostics;
using Raylib_cs;
using Tonvale.Engine.Input;
using Key = Tonvale.Engine.Input.Key;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Input. raylib looks at the window's events once a frame, at the end of drawing; between frames the host polls
/// them again about every millisecond while it waits, so a press is stamped within a millisecond or so of the
/// moment the window system delivered it instead of at the next frame. (With vertical sync holding the frame back
/// inside the swap, the polls between frames shrink to the one after it.)
/// </summary>
public sealed partial class RaylibHost
{
    private static readonly long PollTicks = Stopwatch.Frequency / 1000;
    private static readonly long SpinTicks = Stopwatch.Frequency * 3 / 2000;
    private bool _toggleWanted;
    private readonly FullscreenChord _chord = new();
    private bool _mousePressed;
    private X11Clicks? _rawClicks;

    /// <summary>Polls seen since the host started (a figure for the input bench).</summary>
    public long Polls { get; private set; }

    /// <summary>A Stopwatch stamp on the input clock the scene sees, in seconds: the system's monotonic clock,
    /// so a script on the same machine can compare its own times with the stamps.</summary>
    public static double InputSeconds(long stamp) => stamp / (double)Stopwatch.Frequency;

    /// <summary>Waits for the next frame's time, polling the input meanwhile; no wait when it is already due.</summary>
    private void WaitForNextFrame(InputState input, ref long deadline)
    {
        if (_frameTicks <= 0) return;
        long now = Stopwatch.GetTimestamp();
        deadline += _frameTicks;
        // A frame that ran long starts the count again rather than hurrying the next ones.
        if (deadline < now - _frameTicks) deadline = now;
        while (now < deadline)
        {
            long left = deadline - now;
            if (left > SpinTicks) Thread.Sleep(1);
            else if (left > PollTicks / 4) Thread.Yield();
            else Thread.SpinWait(50);
            Raylib.PollInputEvents();
            now = Stopwatch.GetTimestamp();
            PollKeys(input, now);
        }
    }

    /// <summary>Hands what raylib's last poll saw of the keys, pad buttons, clicks and wheel to the input, stamped
    /// <paramref name="stamp"/>.</summary>
    private void PollKeys(InputState input, long stamp)
    {
        Polls++;
        double seen = InputSeconds(stamp);
        // Alt counts while down, and in the poll it is let go: a quick Alt+Enter often lets go of both at once.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt);
        // Keys pressed and let go between two polls still count as pressed (a script's key taps are that short),
        // the fullscreen keys included. The queue holds presses only, so a held F11 toggles once.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            if (code == (int)KeyboardKey.F11 || code == (int)KeyboardKey.Enter && _chord.Press(alt)) _toggleWanted = true;
            var key = KeyMap.FromRaylibKey(code);
            // raylib queues presses only, never a held key's repeats: each is a new press, even when the key
            // still read down at the last poll (a second quick tap can come before the first one's release shows).
            if (key != Key.None && !(key == Key.Enter && !_chord.PressCounts)) input.AddPress(key, seen);
        }
        for (int k = 1; k < KeyMap.KeyCount; k++)
        {
            var key = (Key)k;
            bool down = Raylib.IsKeyDown(KeyMap.ToRaylib(key));
            if (key == Key.Enter) down = _chord.Down(down, alt);
            input.SetKey(key, down, seen);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Letters of the planes above the first arrive as pairs of UTF-16 halves.
            if (c <= 0xFFFF) input.AddTyped((char)c);
            else if (c <= 0x10FFFF) foreach (char half in char.ConvertFromUtf32(c)) input.AddTyped(half);
        }
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            bool connected = Raylib.IsGamepadAvailable(pad);
            input.SetGamepad(pad, connected);
            for (int b = 0; b < KeyMap.ButtonCount; b++)
            {
                var button = (Engine.Input.GamepadButton)b;
                input.SetButton(pad, button, connected && Raylib.IsGamepadButtonDown(pad, KeyMap.ToRaylib(button)), seen);
            }
        }
        // A click shorter than a poll still counts: pressed-since-the-poll holds the button down for one frame.
        // One pressed and let go between two polls shows only in the X server's raw events.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mousePressed = true;
            input.SetPointerPress(seen);
        }
        if (_rawClicks is not null && _rawClicks.TakePress(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())) _mousePressed = true;
        input.AddScroll(Raylib.GetMouseWheelMove());
    }

    /// <summary>Hands the frame's input to the scene; true when F11 or Alt+Enter asked for the other window mode.</summary>
    private bool ReadInput(InputState input, long now)
    {
        PollKeys(input, now);
        bool toggle = _toggleWanted;
        _toggleWanted = false;

        var pointer = Raylib.GetMousePosition();
        input.SetPointer(pointer);
        ReadDroppedFiles(input);
        bool over = pointer.X >= 0 && pointer.Y >= 0 && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || _mousePressed;
        _mousePressed = false;
        if (_mouse.Next(mouseDown, pointer, over, out _touch[0]))
            input.SetTouches(_touch);
        else
            input.SetTouches(ReadOnlySpan<Touch>.Empty);
        return toggle;
    }
}
