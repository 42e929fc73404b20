using System.Numerics;
using Tonvale.Engine.Input;

namespace Tonvale.UI.Tests;

/// <summary>The keyboard focus on a menu laid out as the game's: a wide button over a row of three, with a
/// column beside them, and what the arrows, Enter and clicks do to it.</summary>
public class FocusTests
{
    //   [   Play   ]        [Side 1]
    // [A]  [B]  [C]         [Side 2]
    private static (UiFixture ui, Dictionary<string, UiButton> buttons) Menu()
    {
        var ui = new UiFixture();
        var buttons = new Dictionary<string, UiButton>
        {
            ["Play"] = ui.Add(new UiButton { IsDefault = true }, "Play", x: 200, y: 100, w: 380, h: 90),
            ["A"] = ui.Add(new UiButton(), "A", x: 100, y: 240, w: 180, h: 70),
            ["B"] = ui.Add(new UiButton(), "B", x: 300, y: 240, w: 180, h: 70),
            ["C"] = ui.Add(new UiButton(), "C", x: 500, y: 240, w: 180, h: 70),
            ["Side 1"] = ui.Add(new UiButton(), "Side 1", x: 900, y: 100, w: 200, h: 70),
            ["Side 2"] = ui.Add(new UiButton(), "Side 2", x: 900, y: 240, w: 200, h: 70),
        };
        // After this first frame the default button has the focus, which the row with no keys
        // checks.
        ui.Host.Step();
        return (ui, buttons);
    }

    /// <summary>
    /// A letter other than U, D, L or R gives Tab; the rows use T for it.
    /// </summary>
    private static Key KeyOf(char c) => c switch { 'U' => Key.Up, 'D' => Key.Down, 'L' => Key.Left, 'R' => Key.Right, _ => Key.Tab };

    /// <summary>
    /// Each letter is one key tap, starting from Play. "DRR" goes down to B, right to C and on to
    /// Side 2; "RDL" goes to Side 1, down to Side 2 and left to C, the end of the row next to the
    /// column. Where nothing lies in the direction pressed, as in "DLL" at A, the focus stays.
    /// </summary>
    [Theory]
    [InlineData("", "Play")]
    [InlineData("D", "B")]
    [InlineData("DD", "B")]           // nothing below the row: the focus stays
    [InlineData("DL", "A")]
    [InlineData("DLL", "A")]
    [InlineData("DRR", "Side 2")]     // along the row, then on to the column beside it
    [InlineData("DLU", "Play")]
    [InlineData("R", "Side 1")]
    [InlineData("RD", "Side 2")]
    [InlineData("RDL", "C")]
    [InlineData("U", "Play")]
    [InlineData("T", "A")]            // Tab still walks in order
    public void Arrows_MoveTheFocusInTheDirectionPressed(string keys, string expected)
    {
        var (ui, buttons) = Menu();
        foreach (char c in keys) ui.Host.Tap(KeyOf(c));
        Assert.Equal(buttons[expected].SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
    }

    [Fact]
    public void EnterOnAChosenLookButton_KeepsTheFocusThere_AndTheFocusedLookDiffersFromTheChosenOne()
    {
        var (ui, buttons) = Menu();
        var easy = buttons["A"];
        // Its own click disables this button, and this setting lets it hold the focus all the
        // same.
        easy.FocusWhenDisabled = true;
        easy.DisabledSprite = "button_teal";
        easy.Clicked += () => easy.IsEnabled = false; // choosing it makes it the current one
        // Down reaches B and Left reaches A, so Enter clicks the button under test.
        ui.Host.Tap(Key.Down);
        ui.Host.Tap(Key.Left);
        ui.Host.Tap(Key.Enter);
        ui.Host.Step();
        Assert.False(easy.IsEnabled);
        Assert.Equal(easy.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
        // Leaving and coming back shows that the disabled button is still a stop for the arrows
        // and did not merely keep the focus it had.
        ui.Host.Tap(Key.Right);
        Assert.Equal(buttons["B"].SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
        ui.Host.Tap(Key.Left);
        Assert.Equal(easy.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
    }

    [Fact]
    public void AClick_TakesTheFocusOff_UntilAKey_OrUntilItBringsUpAnotherScreen()
    {
        var (ui, buttons) = Menu();
        // The second screen starts hidden with a default button of its own. The click on C shows
        // it and hides C, though the rest of the first menu stays active.
        var next = ui.Panel("Next Screen", active: false);
        var back = ui.Add(new UiButton { IsDefault = true }, "Back", next, x: 100, y: 500);
        buttons["C"].Clicked += () => { buttons["C"].SceneObject.Parent!.FindChild("Next Screen")!.SetActive(true); buttons["C"].SceneObject.SetActive(false); };

        ui.Tap(buttons["B"].ScreenRect.Center);
        Assert.Null(ui.Root.Focused);
        ui.Host.Tap(Key.Right);           // the first key shows the focus where a screen starts it
        // The key is spent on showing the focus: had it also moved it, Right from Play would have
        // ended on Side 1.
        Assert.Equal(buttons["Play"].SceneObject.Name, ui.Root.Focused?.SceneObject.Name);

        ui.Tap(buttons["C"].ScreenRect.Center);
        ui.Host.Step();
        // This click takes the focus off as well, but the new screen's default button gets it
        // after a step, with no key pressed.
        Assert.Equal(back.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
    }

    [Fact]
    public void AClick_ThatBringsUpAnOverlayOverItsOwnScreen_LeavesTheFirstEnterToTheOverlay()
    {
        // As Local Song brings up the remembered songs over the selection: the clicked button stays laid
        // out under the overlay, and the first Enter must reach the overlay's first button, not only show it.
        var (ui, buttons) = Menu();
        var overlay = ui.Panel("Your Songs", active: false);
        overlay.GetComponent<UiPanel>()!.BlocksPointer = true;
        var row = ui.Add(new UiButton(), "Row 1", overlay, x: 100, y: 100);
        int played = 0;
        row.Clicked += () => played++;
        buttons["B"].Clicked += () => overlay.SetActive(true);

        ui.Tap(buttons["B"].ScreenRect.Center);
        ui.Host.Step();
        Assert.Equal(row.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
        ui.Host.Tap(Key.Enter);
        Assert.Equal(1, played);
    }

    [Fact]
    public void KeysTakenByAListOfItsOwn_StillEndTheClicksHold_SoTheFocusShowsWhenTheScreensGetTheKeysBack()
    {
        // As Browse Files opens the song browser, whose rows take the arrows and Enter themselves, and Escape
        // closes it again: the player is on the keyboard, and Enter must reach the screen's start at once.
        var (ui, buttons) = Menu();
        ui.Tap(buttons["B"].ScreenRect.Center);
        ui.Root.KeyboardNavigation = false;
        ui.Host.Tap(Key.Down);
        ui.Host.Tap(Key.Enter);
        Assert.Null(ui.Root.Focused);

        ui.Root.KeyboardNavigation = true;
        ui.Host.Step();
        Assert.Equal(buttons["Play"].SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
    }

    [Fact]
    public void Overlay_TakesTheFocus_AndGivesItBackToTheScreensStartWhenItGoes()
    {
        var (ui, buttons) = Menu();
        // Moves the focus off Play first, so the end of the test can tell a return to the screen's
        // start from a return to the last focused button, B.
        ui.Host.Tap(Key.Down);
        var pause = ui.Panel("Pause");
        pause.GetComponent<UiPanel>()!.BlocksPointer = true;
        var resume = ui.Add(new UiButton { IsDefault = true }, "Resume", pause, x: 500, y: 300);
        var menu = ui.Add(new UiButton(), "Menu", pause, x: 500, y: 400);
        ui.Host.Step();
        // The overlay takes the focus to its own default button by the next step, though B held it
        // and is still active.
        Assert.Equal(resume.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
        ui.Host.Tap(Key.Down);
        Assert.Equal(menu.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
        ui.Host.Tap(Key.Up);
        Assert.Equal(resume.SceneObject.Name, ui.Root.Focused?.SceneObject.Name);

        pause.SetActive(false);
        ui.Host.Step();
        // The focus comes back to Play, the default, and not to B, where it was when the overlay
        // came up.
        Assert.Equal(buttons["Play"].SceneObject.Name, ui.Root.Focused?.SceneObject.Name);
    }
}
