/*
 * Tests the string state in ControlInput and the keyboard, gamepad and touch drivers that feed it.
 * StringFixture builds one scene with all of them on the same object, so each test also shows that
 * the idle drivers don't disturb the active one. Driver tests set raw input, step a frame and read
 * the strings; ControlInputTests calls the string state directly. The rules that recur are that at
 * most two strings are held at once, and that the just-pressed flag stays set until it is reset.
 */
using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Gameplay.Input;

/// <summary>
/// A scene with the five string buttons in a row in front of the camera (collider, "Light" child), and
/// the string state with the keyboard, gamepad and touch drivers on "Guitar".
/// </summary>
internal sealed class StringFixture
{
    public readonly HeadlessHost Host = new();
    public readonly ControlInput Input;
    public readonly Camera Camera;
    public readonly SceneObject[] Buttons = new SceneObject[5];

    public StringFixture()
    {
        var scene = Host.Scene;
        Camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        for (int i = 0; i < 5; i++)
        {
            // Object names count from 1 while the string indices used in the tests count from 0.
            var button = scene.CreateObject("StringButton" + (i + 1));
            button.LocalPosition = new Vector3((i - 2) * 1.2f, 0f, 10f);
            button.AddComponent<StringButton>();
            button.AddComponent<Collider>();
            // The light starts switched off, so a lit button can only come from a press.
            scene.CreateObject("Light", button).AddComponent<Light>().Enabled = false;
            Buttons[i] = button;
        }
        // Comes after the buttons are created, since the scene is all it gets to find them by.
        InputSceneContent.AssignKeys(scene);
        var guitar = scene.CreateObject("Guitar");
        Input = guitar.AddComponent<ControlInput>();
        guitar.AddComponent<KeyboardControl>();
        guitar.AddComponent<GamepadControl>();
        guitar.AddComponent<TouchControl>().MainCamera = Camera;
        // One frame with no input lets the components start before a test acts on them.
        Host.Step();
    }

    public bool LightOn(int s) => Buttons[s].FindChild("Light")!.GetComponent<Light>()!.Enabled;

    public bool[] Pressed => [.. Input.ButtonsPressed];

    public Vector2 PixelOf(int s)
    {
        // Fails here if the button can't be projected to the screen, rather than letting a touch
        // at a meaningless pixel look like a driver error.
        Assert.True(Camera.WorldToScreenPoint(Buttons[s].Position, out var pixel));
        return pixel;
    }

    /// <summary>
    /// Replaces the current touches and runs one frame, so successive calls describe a touch frame
    /// by frame.
    /// </summary>
    public void Touches(params Touch[] touches)
    {
        Host.Scene.Input.SetTouches(touches);
        Host.Step();
    }
}

public class ControlInputTests
{
    /// <summary>
    /// Because the flag outlives the release, a reader that looks later still learns of a short
    /// press; clearing it is a separate call.
    /// </summary>
    [Fact]
    public void PressAndRelease_LightTheButton_AndTheJustPressedFlagOutlivesTheRelease()
    {
        var f = new StringFixture();
        f.Input.OnStringChange(2, true);
        Assert.True(f.Input.IsButtonPressed(2) && f.Input.WasButtonJustPressed(2) && f.LightOn(2));
        f.Input.OnStringChange(2, false);
        Assert.False(f.Input.IsButtonPressed(2) || f.LightOn(2));
        Assert.True(f.Input.WasButtonJustPressed(2));
        f.Input.ResetButtonsJustPressedArray();
        Assert.False(f.Input.WasButtonJustPressed(2));
    }

    [Fact]
    public void RepeatedPressOfAHeldString_DoesNotSetTheFlagAgain()
    {
        var f = new StringFixture();
        f.Input.OnStringChange(1, true);
        // Clears the flag while the string stays down, so if it were set afterwards, that could
        // only come from the repeated call.
        f.Input.ResetButtonJustPressed(1);
        f.Input.OnStringChange(1, true);
        Assert.False(f.Input.WasButtonJustPressed(1));
        Assert.True(f.Input.IsButtonPressed(1));
    }

    [Fact]
    public void ThirdString_IsRefusedWhileTwoAreHeld()
    {
        var f = new StringFixture();
        f.Input.OnStringChange(0, true);
        f.Input.OnStringChange(4, true);
        f.Input.OnStringChange(2, true);
        // The refusal leaves no trace: string 2 has no pressed state, no light and no flag, and
        // the two held strings stay as they were.
        Assert.Equal([true, false, false, false, true], f.Pressed);
        Assert.False(f.LightOn(2) || f.Input.WasButtonJustPressed(2));
        Assert.Equal(2, f.Input.GetNumButtonsPressed());
    }

    [Fact]
    public void StringButtons_AreFoundByName()
    {
        var f = new StringFixture();
        for (int i = 0; i < 5; i++) Assert.Same(f.Buttons[i], f.Input.GetStringButton(i));
    }
}

public class KeyboardControlTests
{
    [Theory]
    [InlineData(Key.D, 0)]
    [InlineData(Key.F, 1)]
    [InlineData(Key.J, 2)]
    [InlineData(Key.K, 3)]
    [InlineData(Key.L, 4)]
    public void EachStringHasItsKey(Key key, int s)
    {
        var f = new StringFixture();
        f.Host.Scene.Input.SetKey(key, true);
        f.Host.Step();
        // Compares all five strings, so a key that also moved a neighbouring string would fail.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == s), f.Pressed);
        f.Host.Scene.Input.SetKey(key, false);
        f.Host.Step();
        Assert.DoesNotContain(true, f.Pressed);
        Assert.Equal(key.ToString(), InputSceneContent.KeyLabel(f.Buttons[s].GetComponent<StringButton>()!.Key));
    }

    [Fact]
    public void KeyRefusedWhileTwoAreHeld_TakesEffectOnceOneIsLetGo_AsAFreshPress()
    {
        var f = new StringFixture();
        var input = f.Host.Scene.Input;
        input.SetKey(Key.D, true);
        input.SetKey(Key.F, true);
        f.Host.Step();
        input.SetKey(Key.J, true);
        f.Host.Step();
        Assert.False(f.Input.IsButtonPressed(2));
        // Clears the flags of the first presses, so the one checked at the end must come from the
        // frame in which D is let go.
        f.Input.ResetButtonsJustPressedArray();

        // J gets no new key-down here. It is taken up only because the driver offers a held key
        // again while its string is not down, and the release of D frees a place within the same
        // frame.
        input.SetKey(Key.D, false);
        f.Host.Step();
        Assert.Equal([false, true, true, false, false], f.Pressed);
        Assert.True(f.Input.WasButtonJustPressed(2));
    }

    [Fact]
    public void HeldKey_IsOnePress_WhileTheTouchDriverRunsBesideIt()
    {
        var f = new StringFixture();
        f.Host.Scene.Input.SetKey(Key.F, true);
        f.Host.Step();
        f.Input.ResetButtonsJustPressedArray();
        // Several frames pass with F down and no touches. If the touch driver released strings it
        // doesn't hold, the keyboard would press again and set the flag.
        f.Host.Run(0.1f);
        Assert.True(f.Input.IsButtonPressed(1));
        Assert.False(f.Input.WasButtonJustPressed(1));
    }

    [Fact]
    public void KeyTappedWithinOneFrame_StillCountsAsAPress()
    {
        var f = new StringFixture();
        f.Host.Scene.Input.SetKey(Key.K, true);
        // Down and up both arrive before the step, so the driver never sees the key held at a
        // frame boundary; only the flag is checked, not the pressed state.
        f.Host.Scene.Input.SetKey(Key.K, false);
        f.Host.Step();
        Assert.True(f.Input.WasButtonJustPressed(3));
    }
}

public class GamepadControlTests
{
    [Theory]
    [InlineData(GamepadButton.South, 0)]
    [InlineData(GamepadButton.East, 1)]
    [InlineData(GamepadButton.North, 2)]
    [InlineData(GamepadButton.West, 3)]
    [InlineData(GamepadButton.LeftShoulder, 4)]
    public void FiveButtonsPlayTheFiveStrings(GamepadButton button, int s)
    {
        var f = new StringFixture();
        var input = f.Host.Scene.Input;
        input.SetGamepad(1, true);             // the first connected pad, whatever its slot
        input.SetButton(1, button, true);
        f.Host.Step();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == s), f.Pressed);
        input.SetButton(1, button, false);
        f.Host.Step();
        Assert.DoesNotContain(true, f.Pressed);
    }

    [Fact]
    public void ButtonsOfAPadThatIsNotConnected_DoNothing()
    {
        var f = new StringFixture();
        // No pad is connected in this slot, so the button state is set but must not reach the
        // strings.
        f.Host.Scene.Input.SetButton(0, GamepadButton.South, true);
        f.Host.Step();
        Assert.DoesNotContain(true, f.Pressed);
    }
}

public class TouchControlTests
{
    /// <summary>
    /// Each phase comes in alone on a fresh scene, so the phase by itself decides: Moved presses
    /// even without a Began before it.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, false)]
    [InlineData(TouchPhase.Moved, true)]
    [InlineData(TouchPhase.Stationary, true)]
    [InlineData(TouchPhase.Ended, false)]
    [InlineData(TouchPhase.Canceled, false)]
    public void OnlyRestingOrMovingTouchesHoldAString(TouchPhase phase, bool held)
    {
        var f = new StringFixture();
        f.Touches(new Touch(0, f.PixelOf(3), phase));
        Assert.Equal(held, f.Input.IsButtonPressed(3));
        Assert.Equal(held, f.Input.WasButtonJustPressed(3));
    }

    [Fact]
    public void TouchCountsFromItsSecondFrame_AndReleasesInTheFrameItLifts()
    {
        var f = new StringFixture();
        var at = f.PixelOf(1);
        f.Touches(new Touch(0, at, TouchPhase.Began));
        Assert.False(f.Input.IsButtonPressed(1));
        f.Touches(new Touch(0, at, TouchPhase.Stationary));
        Assert.True(f.Input.IsButtonPressed(1));
        f.Touches(new Touch(0, at, TouchPhase.Ended));
        Assert.False(f.Input.IsButtonPressed(1));
    }

    /// <summary>
    /// Neither frame has a resting or moving phase, so a touch this short leaves no flag either,
    /// unlike a key tapped within one frame.
    /// </summary>
    [Fact]
    public void TouchBeganAndEndedBeforeItsSecondFrame_NeverPresses()
    {
        var f = new StringFixture();
        var at = f.PixelOf(0);
        f.Touches(new Touch(0, at, TouchPhase.Began));
        f.Touches(new Touch(0, at, TouchPhase.Ended));
        Assert.False(f.Input.WasButtonJustPressed(0));
    }

    [Fact]
    public void TouchOverTwoButtons_HoldsBoth_AndAThirdStringIsRefused()
    {
        var f = new StringFixture();
        // String 3's button right behind string 2's: one ray meets both.
        f.Buttons[2].LocalPosition = f.Buttons[1].LocalPosition + new Vector3(0f, 0f, 3f);
        // The first touch takes strings 1 and 2 and fills both places, so the second touch, over
        // string 4, gets nothing.
        f.Touches(new Touch(0, f.PixelOf(1), TouchPhase.Moved), new Touch(1, f.PixelOf(4), TouchPhase.Moved));
        Assert.Equal([false, true, true, false, false], f.Pressed);
    }

    [Fact]
    public void TouchBesideTheButtons_PressesNothing()
    {
        var f = new StringFixture();
        // A pixel near the window's corner, away from the row of buttons in the middle.
        f.Touches(new Touch(0, new Vector2(5, 5), TouchPhase.Stationary));
        Assert.DoesNotContain(true, f.Pressed);
    }
}
