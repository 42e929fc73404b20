using System.Numerics;

namespace Tonvale.Engine.Input;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Up, Down, Left, Right, F1, F11, LeftAlt, RightAlt, LeftShift, RightShift,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    PageUp, PageDown, Home, End,
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    DpadUp, DpadDown, DpadLeft, DpadRight, Start, Select,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are window pixels from the top-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// The input of the current frame. The host (window or test script) writes raw states before each
/// frame; the game reads held keys, this frame's presses and releases, touches and gamepads.
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _keysRaw = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[MaxGamepads * ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[MaxGamepads * ButtonCount];
    private readonly bool[] _buttonsRaw = new bool[MaxGamepads * ButtonCount];
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly Touch[] _touches = new Touch[10];
    private readonly List<Key> _pressedQueue = new();
    private List<string> _dropped = new();
    private List<string> _droppedRaw = new();
    private float _scrollRaw;

    /// <summary>While false, touches are not reported (the game switches touch input off outside play).</summary>
    public bool TouchEnabled { get; set; } = true;

    public int TouchCount { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the mouse wheel turned this frame, in notches; positive away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Full paths of the files dropped onto the window this frame, in the order given; usually none.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public Touch GetTouch(int index) =>
        (uint)index < (uint)TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && _padConnected[pad];
    public bool GetButton(int pad, GamepadButton b) => (uint)pad < MaxGamepads && _buttons[pad * ButtonCount + (int)b];
    public bool GetButtonDown(int pad, GamepadButton b) =>
        (uint)pad < MaxGamepads && _buttons[pad * ButtonCount + (int)b] && !_buttonsBefore[pad * ButtonCount + (int)b];
    public bool GetButtonUp(int pad, GamepadButton b) =>
        (uint)pad < MaxGamepads && !_buttons[pad * ButtonCount + (int)b] && _buttonsBefore[pad * ButtonCount + (int)b];

    // Host side ---------------------------------------------------------------

    /// <summary>Sets a key's raw state; it shows in the next frame.</summary>
    public void SetKey(Key key, bool down)
    {
        // A press and release inside one frame must still count as a press.
        if (down && !_keysRaw[(int)key]) _pressedQueue.Add(key);
        _keysRaw[(int)key] = down;
    }

    public void SetGamepad(int pad, bool connected) => _padConnected[pad] = connected;
    public void SetButton(int pad, GamepadButton b, bool down) => _buttonsRaw[pad * ButtonCount + (int)b] = down;
    public void SetPointer(Vector2 position) => PointerPosition = position;

    /// <summary>Adds wheel movement; what came in since the last frame shows in the next one.</summary>
    public void AddScroll(float notches) => _scrollRaw += notches;

    /// <summary>Files dropped onto the window; they show in the next frame only.</summary>
    public void DropFiles(IEnumerable<string> paths) => _droppedRaw.AddRange(paths);

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        int n = Math.Min(touches.Length, _touches.Length);
        touches[..n].CopyTo(_touches);
        TouchCount = n;
    }

    /// <summary>Moves the raw states into the frame's view; called once by the host before the frame tick.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Copy(_keysRaw, _keys, KeyCount);
        foreach (var key in _pressedQueue)
        {
            // Pressed and let go within the frame: down for this frame, up in the next.
            if (!_keys[(int)key]) { _keys[(int)key] = true; _keysRaw[(int)key] = false; }
        }
        _pressedQueue.Clear();
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Array.Copy(_buttonsRaw, _buttons, _buttons.Length);
        if (!TouchEnabled) TouchCount = 0;
        ScrollDelta = _scrollRaw;
        _scrollRaw = 0;
        // The two lists swap, so a frame with nothing dropped costs nothing.
        _dropped.Clear();
        (_dropped, _droppedRaw) = (_droppedRaw, _dropped);
    }
}
