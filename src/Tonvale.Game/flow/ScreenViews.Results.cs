/*
 * Builds the results screen's widgets and keeps part of them up to date. BuildEndgame runs once
 * and shares the labels out: those stored on the EndgameScreen are filled from outside the view,
 * while those stored on the EndgameView are refreshed by its Update from the screen's fields. The
 * view remembers what it showed last, so an unchanged frame makes no new text.
 */
using System.Globalization;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildEndgame(GameScene scene, EndgameScreen results)
    {
        // ScreenPanel hands back the object it was given, so the widgets below become children of
        // the screen's own object.
        var screen = ScreenPanel(results.SceneObject, backdrop: true);
        var view = new EndgameView { Screen = results };
        Title(screen, "Results");

        var panel = Group(screen, "Panel", new UiPlacement(Anchor.Top, 0, 130, 900, 440), "panel");
        results.LBSongName = Label(panel, "Song Name", "", 30, new UiPlacement(Anchor.Top, 0, 16, 840, 40), UiTheme.Amber);
        view.Mode = Label(panel, "Mode", "", 18, new UiPlacement(Anchor.Top, 0, 54, 400, 24), UiTheme.TextMuted);
        Label(panel, "Score Caption", "SCORE", 20, new UiPlacement(Anchor.Top, 0, 84, 400, 26), UiTheme.TextMuted);
        results.LBScore = Label(panel, "Score", "0", 76, new UiPlacement(Anchor.Top, 0, 108, 700, 90));
        results.LBScore.ShadowOffset = new(0, 4);
        view.NewBest = Label(panel, "New Best", "New best!", 26, new UiPlacement(Anchor.TopRight, -40, 130, 200, 40), UiTheme.Amber);

        var stats = Group(panel, "Stats", new UiPlacement(Anchor.Top, 0, 214, 840, 96));
        results.LBHitRate = Stat(stats, "Hit rate", 0);
        view.Notes = Stat(stats, "Notes hit", 1);
        view.Streak = Stat(stats, "Longest streak", 2);
        results.LBCombo = Stat(stats, "Longest combo", 3);

        var grades = Group(panel, "Grades", new UiPlacement(Anchor.Top, 0, 330, 840, 92), "panel_dark");
        results.LBPerfect = Grade(grades, "PERFECT", UiTheme.Amber, 0);
        results.LBGreat = Grade(grades, "GREAT", UiTheme.Teal, 1);
        results.LBGood = Grade(grades, "GOOD", Color.FromRgb(140, 170, 255), 2);
        results.LBBad = Grade(grades, "BAD", UiTheme.TextMuted, 3);
        results.LBMiss = Grade(grades, "MISS", UiTheme.Red, 4);

        // The buttons end where the other screens' do: the band under them is the notices'.
        var buttons = Group(screen, "Buttons", new UiPlacement(Anchor.Bottom, 0, -56, 620, 76));
        // Two buttons of 290 at opposite ends of the 620-wide group leave a gap of 40 between
        // them.
        Button(buttons, "Select", "Select", "button_grey", "icon_list", new UiPlacement(Anchor.Left, 0, 0, 290, 76), results.Select);
        Button(buttons, "Replay", "Replay", "button_orange", "icon_replay", new UiPlacement(Anchor.Right, 0, 0, 290, 76), results.Replay).IsDefault = true;
        // Added only after its labels are assigned, because Update uses them without null checks.
        results.SceneObject.AddComponent(view);
        BuildPreciseResults(scene, results);
        BuildAdjustOffer(results, buttons);
    }

    private static UiLabel Stat(SceneObject stats, string caption, int column)
    {
        // Four columns of 210 fill the 840-wide group: column 3 starts at 630 and ends at 840. A
        // fifth would need narrower cells.
        var cell = Group(stats, caption, new UiPlacement(Anchor.TopLeft, column * 210, 0, 210, 96));
        Label(cell, "Caption", caption, 20, new UiPlacement(Anchor.Top, 0, 4, 200, 28), UiTheme.TextMuted);
        return Label(cell, "Value", "0", 40, new UiPlacement(Anchor.Top, 0, 36, 200, 52));
    }

    private static UiLabel Grade(SceneObject grades, string caption, Color color, int column)
    {
        // Five columns of 168 fill the 840: column 4 starts at 672.
        var cell = Group(grades, caption, new UiPlacement(Anchor.TopLeft, column * 168, 0, 168, 92));
        Label(cell, "Caption", caption, 18, new UiPlacement(Anchor.Top, 0, 12, 160, 26), color);
        return Label(cell, "Value", "0", 34, new UiPlacement(Anchor.Top, 0, 40, 160, 44));
    }
}

/// <summary>
/// Shows what the results' labels leave out: the mode of the chart, notes hit of all notes, and the
/// longest streak. The controller writes the labels themselves when the song ends.
/// </summary>
public sealed class EndgameView : Component
{
    public EndgameScreen Screen = null!;
    public UiLabel Mode = null!, Notes = null!, Streak = null!;
    public UiLabel NewBest = null!;

    private string? _chart;
    /// <summary>
    /// Counts from zero up differ from -1, so the first update writes the text even for 0 / 0.
    /// </summary>
    private int _hit = -1, _total = -1;
    /// <summary>
    /// Must not be readonly: Format would then change a copy, and the text would be made again on
    /// each call.
    /// </summary>
    private CachedNumber _streak;

    protected override void Update()
    {
        var s = Screen;
        // Comparing references is enough: strings are immutable, and an equal name in another
        // instance only makes the same text again.
        if (!ReferenceEquals(s.SongName, _chart))
        {
            _chart = s.SongName;
            Mode.Text = ModeOf(s.SongName);
        }
        // The screen keeps these counts as floats; the casts drop any fraction.
        ShowNotes((int)s.NoteHit, (int)s.MaxNote);
        Streak.Text = _streak.Format((int)s.Streak);
        if (NewBest.SceneObject.ActiveSelf != s.NewBest) NewBest.SceneObject.SetActive(s.NewBest);
    }

    /// <summary>The mode part of a chart's name ("UFO - Easy" gives "EASY"); empty when there is none.</summary>
    public static string ModeOf(string chartName)
    {
        // The last separator is taken, so a title may hold one itself: "A - B - Easy" finds index
        // 5, and the text from 8 on gives "EASY".
        int dash = chartName.LastIndexOf(" - ", StringComparison.Ordinal);
        return dash < 0 ? "" : chartName[(dash + 3)..].ToUpperInvariant();
    }

    private void ShowNotes(int hit, int total)
    {
        if (hit == _hit && total == _total) return;
        (_hit, _total) = (hit, total);
        var inv = CultureInfo.InvariantCulture;
        Notes.Text = hit.ToString(inv) + " / " + total.ToString(inv);
    }
}
