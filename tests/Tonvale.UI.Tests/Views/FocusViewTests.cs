/*
 * Follows the keyboard focus through the menu, the song selection and the pause screen by the
 * names of the focused objects. Each test builds a `GameUi`, sends a string of key letters through
 * `Keys`, and compares `Focused` with the expected name.
 */
using Tonvale.Engine.Input;
using Tonvale.Game.Flow;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.UI.Tests.Views;

/// <summary>The keyboard focus on the game's own screens, driven by key taps only.</summary>
public class FocusViewTests
{
    private static string? Focused(GameUi ui) => ui.Root.Focused?.SceneObject.Name;

    /// <summary>
    /// Taps one key per letter, in order; an empty string taps none, and a letter without its own
    /// case counts as Tab.
    /// </summary>
    private static void Keys(GameUi ui, string keys)
    {
        foreach (char c in keys)
            ui.Host.Tap(c switch { 'U' => Key.Up, 'D' => Key.Down, 'L' => Key.Left, 'R' => Key.Right, 'E' => Key.Enter, _ => Key.Tab });
    }

    /// <summary>
    /// Play sits above a row of More Games, Rate and Settings. The focus stops at the ends: the
    /// second D in "DD" and the second R in "DRR" change nothing.
    /// </summary>
    [Theory]
    [InlineData("", "Play")]
    [InlineData("D", "Rate")]
    [InlineData("DD", "Rate")]
    [InlineData("DL", "More Games")]
    [InlineData("DRR", "Settings")]
    [InlineData("DLU", "Play")]
    public void Menu_FocusStartsOnPlay_AndFollowsTheArrows(string keys, string expected)
    {
        var ui = new GameUi();
        Keys(ui, keys);
        Assert.Equal(expected, Focused(ui));
    }

    [Fact]
    public void Selection_EnterOnASongOrAMode_ChoosesIt_AndKeepsTheFocusThere()
    {
        var ui = new GameUi();
        Keys(ui, "E");
        var select = ui.Logic.SelectSongScreenUI;
        Assert.True(select.Visible);
        Assert.Equal("Play", Focused(ui));

        Keys(ui, "LUU");
        Assert.Equal("Row 2", Focused(ui));
        Keys(ui, "E");
        Assert.True(select.Visible);
        // Ids count from 0, so "Row 2" is song 1.
        Assert.Equal(1, ui.Logic.LastId);
        Assert.Equal(1, GameUi.Find<UiTable>(select, "Song Table").FocusedIndex);
        Assert.Equal("Row 2", Focused(ui));

        Keys(ui, "R");
        Assert.Equal("Normal", Focused(ui));
        Keys(ui, "E");
        Assert.Equal(PlayMode.Normal, ui.Logic.GenMode);
        // The current mode's button is disabled, yet the focus must stay on it so that Up can
        // still reach Easy.
        Assert.Equal("Normal", Focused(ui));
        Keys(ui, "U");
        Assert.Equal("Easy", Focused(ui));
    }

    [Fact]
    public void Pause_FocusStartsOnResume_AndTheArrowsReachMenu()
    {
        var ui = new GameUi();
        ui.Logic.MenuScreenUI.SceneObject.SetActive(false);
        ui.Logic.IngameScreenUI.SceneObject.SetActive(true);
        ui.Host.Step();
        // Play without a pause has no focused widget.
        Assert.Null(ui.Root.Focused);
        ui.Logic.IngameOnClickPause();
        ui.Host.Step();
        Assert.Equal("Resume", Focused(ui));
        Keys(ui, "D");
        Assert.Equal("Menu", Focused(ui));
        Keys(ui, "UE");
        Assert.False(ui.Logic.PauseScreenUI.Visible);
    }
}
