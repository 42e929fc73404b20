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
/// <remarks>
/// Every press carries a time stamp on the host's input clock (seconds): the moment the host saw it, which may
/// lie between two frames when the host polls more often than it draws. <see cref="FrameStamp"/> is the same
/// clock at the frame's start, so <see cref="SecondsSinceKeyDown"/> says how long before the frame a press
/// happened. A host that gives no stamp gets the frame's own.
/// </remarks>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _keysRaw = new bool[KeyCount];
    private readonly double[] _keyStamps = new double[KeyCount];
    private readonly double[] _keyStampsRaw = CreateUnstamped(KeyCount);
    private readonly bool[] _buttons = new bool[MaxGamepads * ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[MaxGamepads * ButtonCount];
    private readonly bool[] _buttonsRaw = new bool[MaxGamepads * ButtonCount];
    private readonly double[] _buttonStamps = new double[MaxGamepads * ButtonCount];
    private readonly double[] _buttonStampsRaw = CreateUnstamped(MaxGamepads * ButtonCount);
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly Touch[] _touches = new Touch[10];
    private readonly List<Key> _pressedQueue = new();
    private List<string> _dropped = new();
    private List<string> _droppedRaw = new();
    private float _scrollRaw;
    private double _pointerPressRaw = double.NaN;
    private readonly System.Text.StringBuilder _typedRaw = new();
    private string _typed = "";

    /// <summary>While false, touches are not reported (the game switches touch input off outside play).</summary>
    public bool TouchEnabled { get; set; } = true;

    public int TouchCount { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the mouse wheel turned this frame, in notches; positive away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Full paths of the files dropped onto the window this frame, in the order given; usually none.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>The characters typed this frame, in order (text entry, not keys); empty in most frames.</summary>
    public string TypedText => _typed;

    /// <summary>The host hands over a typed character.</summary>
    public void AddTyped(char c) => _typedRaw.Append(c);

    /// <summary>The host's input clock when this frame's input was taken, in seconds.</summary>
    public double FrameStamp { get; private set; }

    /// <summary>When the press that made <paramref name="key"/> go down was seen (input clock, seconds); the
    /// frame's stamp when the host gave none. Meaningful while the key is down.</summary>
    public double GetKeyDownStamp(Key key) => _keyStamps[(int)key];

    /// <summary>How long before this frame's input was taken the key went down, never below 0.</summary>
    public double SecondsSinceKeyDown(Key key) => Math.Max(0, FrameStamp - _keyStamps[(int)key]);

    /// <summary>When the press of a gamepad button was seen, as <see cref="GetKeyDownStamp"/>.</summary>
    public double GetButtonDownStamp(int pad, GamepadButton b) =>
        (uint)pad < MaxGamepads ? _buttonStamps[pad * ButtonCount + (int)b] : FrameStamp;

    /// <summary>When the pointer's button last went down (a touch that began this frame), as <see cref="GetKeyDownStamp"/>.</summary>
    public double PointerDownStamp { get; private set; }

    /// <summary>How long before this frame's input was taken the pointer's button went down, never below 0.</summary>
    public double SecondsSincePointerDown => Math.Max(0, FrameStamp - PointerDownStamp);

    /// <summary>How long before this frame's input was taken the button went down, never below 0.</summary>
    public double SecondsSinceButtonDown(int pad, GamepadButton b) => Math.Max(0, FrameStamp - GetButtonDownStamp(pad, b));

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

    /// <summary>Sets a key's raw state; it shows in the next frame, a press stamped with that frame's start.</summary>
    public void SetKey(Key key, bool down) => SetKey(key, down, double.NaN);

    /// <summary>Sets a key's raw state, a press seen at <paramref name="stamp"/> (input clock, seconds).</summary>
    public void SetKey(Key key, bool down, double stamp)
    {
        int k = (int)key;
        if (down && !_keysRaw[k])
        {
            // A press and release inside one frame must still count as a press.
            _pressedQueue.Add(key);
            // The first press since the last frame is the one the frame reports.
            if (double.IsNaN(_keyStampsRaw[k])) _keyStampsRaw[k] = stamp;
        }
        _keysRaw[k] = down;
    }

    /// <summary>A press the window system reported as such (never a held key's repeat): a new press even when
    /// the key still reads down, as when a quick second tap arrives before the first one's release shows.</summary>
    public void AddPress(Key key, double stamp)
    {
        _keysRaw[(int)key] = false;
        SetKey(key, true, stamp);
    }

    public void SetGamepad(int pad, bool connected) => _padConnected[pad] = connected;

    public void SetButton(int pad, GamepadButton b, bool down) => SetButton(pad, b, down, double.NaN);

    /// <summary>Sets a gamepad button's raw state, a press seen at <paramref name="stamp"/>.</summary>
    public void SetButton(int pad, GamepadButton b, bool down, double stamp)
    {
        int i = pad * ButtonCount + (int)b;
        if (down && !_buttonsRaw[i] && double.IsNaN(_buttonStampsRaw[i])) _buttonStampsRaw[i] = stamp;
        _buttonsRaw[i] = down;
    }
    public void SetPointer(Vector2 position) => PointerPosition = position;

    /// <summary>The pointer's button was seen going down at <paramref name="stamp"/>; the first such moment
    /// before a frame is the one that frame reports.</summary>
    public void SetPointerPress(double stamp)
    {
        if (double.IsNaN(_pointerPressRaw)) _pointerPressRaw = stamp;
    }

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

    /// <summary>Moves the raw states into the frame's view, without a clock: the stamp moves on by nothing.</summary>
    public void BeginFrame() => BeginFrame(FrameStamp);

    /// <summary>Moves the raw states into the frame's view; called once by the host before the frame tick, with
    /// its input clock now.</summary>
    public void BeginFrame(double stamp)
    {
        FrameStamp = stamp;
        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Copy(_keysRaw, _keys, KeyCount);
        foreach (var key in _pressedQueue)
        {
            // Pressed and let go within the frame: down for this frame, up in the next.
            if (!_keys[(int)key]) { _keys[(int)key] = true; _keysRaw[(int)key] = false; }
            // A press since the last frame is a new one even when the key was down in that frame (a tap then,
            // or a hold let go and pressed again since): the key went up in between, so this frame reports it.
            _keysBefore[(int)key] = false;
        }
        _pressedQueue.Clear();
        TakeStamps(_keys, _keysBefore, _keyStampsRaw, _keyStamps, stamp);
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Array.Copy(_buttonsRaw, _buttons, _buttons.Length);
        TakeStamps(_buttons, _buttonsBefore, _buttonStampsRaw, _buttonStamps, stamp);
        if (!double.IsNaN(_pointerPressRaw))
        {
            PointerDownStamp = _pointerPressRaw > stamp ? stamp : _pointerPressRaw;
            _pointerPressRaw = double.NaN;
        }
        else
        {
            // A touch that begins without a stamp from the host begins with the frame.
            for (int i = 0; i < TouchCount; i++)
                if (_touches[i].Phase == TouchPhase.Began) PointerDownStamp = stamp;
        }
        if (!TouchEnabled) TouchCount = 0;
        ScrollDelta = _scrollRaw;
        _scrollRaw = 0;
        // The two lists swap, so a frame with nothing dropped costs nothing.
        _dropped.Clear();
        (_dropped, _droppedRaw) = (_droppedRaw, _dropped);
        // A frame with nothing typed makes no string.
        if (_typedRaw.Length > 0 || _typed.Length > 0)
        {
            _typed = _typedRaw.Length > 0 ? _typedRaw.ToString() : "";
            _typedRaw.Clear();
        }
    }

    // A press this frame takes the stamp it was seen with (never later than the frame itself); a key that went
    // down without one, the frame's. A stamp waiting for a press that never showed is dropped.
    private static void TakeStamps(bool[] now, bool[] before, double[] raw, double[] stamps, double frame)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] && !before[i])
            {
                double seen = raw[i];
                stamps[i] = double.IsNaN(seen) || seen > frame ? frame : seen;
            }
            raw[i] = double.NaN;
        }
    }

    private static double[] CreateUnstamped(int count)
    {
        var stamps = new double[count];
        Array.Fill(stamps, double.NaN);
        return stamps;
    }
}
