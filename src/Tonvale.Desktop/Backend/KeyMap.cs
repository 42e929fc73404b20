/*
 * Translates between the engine's input enums and raylib's through arrays built once, when the
 * class is first used. Keys and Buttons are indexed by the engine's enum value, and FromRaylib is
 * the inverse of Keys, indexed by raylib's key code. Lookups after that are plain array reads.
 */
using Raylib_cs;
using Tonvale.Engine.Input;
using RlButton = Raylib_cs.GamepadButton;
using GamepadButton = Tonvale.Engine.Input.GamepadButton;

namespace Tonvale.Desktop.Backend;

/// <summary>The game's keys and gamepad buttons as raylib names them.</summary>
public static class KeyMap
{
    private static readonly KeyboardKey[] Keys = BuildKeys();
    /// <summary>
    /// Must stay below Keys: static fields are initialised in textual order, and BuildReverse reads
    /// Keys.
    /// </summary>
    private static readonly Key[] FromRaylib = BuildReverse();

    /// <summary>
    /// Position is the engine button's numeric value, so the order here has to follow that enum.
    /// </summary>
    private static readonly RlButton[] Buttons =
    [
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.LeftTrigger2, RlButton.RightTrigger2,
        RlButton.LeftFaceUp, RlButton.LeftFaceDown, RlButton.LeftFaceLeft, RlButton.LeftFaceRight,
        RlButton.MiddleRight, RlButton.MiddleLeft,
    ];

    public static int KeyCount => Keys.Length;
    public static int ButtonCount => Buttons.Length;

    public static KeyboardKey ToRaylib(Key key) => Keys[(int)key];

    public static RlButton ToRaylib(GamepadButton button) => Buttons[(int)button];

    /// <summary>The game's key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylibKey(int code) => (uint)code < (uint)FromRaylib.Length ? FromRaylib[code] : Key.None;

    /// <summary>
    /// The array has one slot per Key name, which relies on the values running from 0 without gaps.
    /// A key given no row here keeps code 0, KeyboardKey.Null.
    /// </summary>
    private static KeyboardKey[] BuildKeys()
    {
        var keys = new KeyboardKey[Enum.GetValues<Key>().Length];
        keys[(int)Key.None] = KeyboardKey.Null;
        keys[(int)Key.Escape] = KeyboardKey.Escape;
        keys[(int)Key.Enter] = KeyboardKey.Enter;
        keys[(int)Key.Space] = KeyboardKey.Space;
        keys[(int)Key.Backspace] = KeyboardKey.Backspace;
        keys[(int)Key.Tab] = KeyboardKey.Tab;
        keys[(int)Key.Up] = KeyboardKey.Up;
        keys[(int)Key.Down] = KeyboardKey.Down;
        keys[(int)Key.Left] = KeyboardKey.Left;
        keys[(int)Key.Right] = KeyboardKey.Right;
        keys[(int)Key.F1] = KeyboardKey.F1;
        keys[(int)Key.F11] = KeyboardKey.F11;
        keys[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        keys[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        keys[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        keys[(int)Key.RightShift] = KeyboardKey.RightShift;
        keys[(int)Key.PageUp] = KeyboardKey.PageUp;
        keys[(int)Key.PageDown] = KeyboardKey.PageDown;
        keys[(int)Key.Home] = KeyboardKey.Home;
        keys[(int)Key.End] = KeyboardKey.End;
        // Letters and digits are consecutive in raylib, and must be in Key as well: D0 + 3 gets
        // Zero + 3, which is 51, the code of Three.
        for (int i = 0; i < 26; i++) keys[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) keys[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        return keys;
    }

    /// <summary>
    /// Sized by the largest code in use: RightAlt is 346, so the array has 347 entries. Codes no
    /// key maps to keep the enum's zero value.
    /// </summary>
    private static Key[] BuildReverse()
    {
        int max = 0;
        foreach (var k in Keys) max = Math.Max(max, (int)k);
        var reverse = new Key[max + 1];
        // Starts at 1 to leave out entry 0. If two keys shared a raylib code, the later one would
        // win.
        for (int i = 1; i < Keys.Length; i++) reverse[(int)Keys[i]] = (Key)i;
        return reverse;
    }
}
