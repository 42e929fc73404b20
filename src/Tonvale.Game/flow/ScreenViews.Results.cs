using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildEndgame(GameScene scene, EndgameScreen results)
    {
        var screen = ScreenPanel(results.SceneObject, backdrop: true);
        var view = new EndgameView { Screen = results };
        Title(screen, "Results");

        var panel = Group(screen, "Panel", new UiPlacement(Anchor.Top, 0, 136, 900, 450), "panel");
        view.SongName = Label(panel, "Song Name", "", 30, new UiPlacement(Anchor.Top, 0, 22, 840, 44), UiTheme.Amber);
        Label(panel, "Score Caption", "SCORE", 20, new UiPlacement(Anchor.Top, 0, 76, 400, 28), UiTheme.TextMuted);
        view.Score = Label(panel, "Score", "0", 80, new UiPlacement(Anchor.Top, 0, 100, 700, 96));
        view.Score.ShadowOffset = new(0, 4);

        var stats = Group(panel, "Stats", new UiPlacement(Anchor.Top, 0, 214, 840, 96));
        view.HitRate = Stat(stats, "Hit rate", 0);
        view.Notes = Stat(stats, "Notes hit", 1);
        view.Missed = Stat(stats, "Missed", 2);
        view.Combo = Stat(stats, "Longest combo", 3);

        var grades = Group(panel, "Grades", new UiPlacement(Anchor.Top, 0, 330, 840, 92), "panel_dark");
        view.Perfect = Grade(grades, "PERFECT", UiTheme.Amber, 0);
        view.Great = Grade(grades, "GREAT", UiTheme.Teal, 1);
        view.Good = Grade(grades, "GOOD", Color.FromRgb(140, 170, 255), 2);
        view.Bad = Grade(grades, "BAD", UiTheme.TextMuted, 3);
        view.Miss = Grade(grades, "MISS", UiTheme.Red, 4);

        var buttons = Group(screen, "Buttons", new UiPlacement(Anchor.Bottom, 0, -34, 620, 76));
        Button(buttons, "Select", "Select", "button_grey", "icon_list", new UiPlacement(Anchor.Left, 0, 0, 290, 76), results.Select);
        Button(buttons, "Replay", "Replay", "button_orange", "icon_replay", new UiPlacement(Anchor.Right, 0, 0, 290, 76), results.Replay).IsDefault = true;
        results.SceneObject.AddComponent(view);
    }

    private static UiLabel Stat(SceneObject stats, string caption, int column)
    {
        var cell = Group(stats, caption, new UiPlacement(Anchor.TopLeft, column * 210, 0, 210, 96));
        Label(cell, "Caption", caption, 20, new UiPlacement(Anchor.Top, 0, 4, 200, 28), UiTheme.TextMuted);
        return Label(cell, "Value", "0", 40, new UiPlacement(Anchor.Top, 0, 36, 200, 52));
    }

    private static UiLabel Grade(SceneObject grades, string caption, Color color, int column)
    {
        var cell = Group(grades, caption, new UiPlacement(Anchor.TopLeft, column * 168, 0, 168, 92));
        Label(cell, "Caption", caption, 18, new UiPlacement(Anchor.Top, 0, 12, 160, 26), color);
        return Label(cell, "Value", "0", 34, new UiPlacement(Anchor.Top, 0, 40, 160, 44));
    }
}

/// <summary>Shows the results screen's values; each text is made again only when its value changes.</summary>
public sealed class EndgameView : Component
{
    public EndgameScreen Screen = null!;
    public UiLabel SongName = null!, Score = null!, HitRate = null!, Notes = null!, Missed = null!, Combo = null!;
    public UiLabel Perfect = null!, Great = null!, Good = null!, Bad = null!, Miss = null!;

    private CachedNumber _score, _missed, _combo, _perfect, _great, _good, _bad, _miss;
    private int _hit = -1, _total = -1;

    protected override void Update()
    {
        var s = Screen;
        SongName.Text = s.SongName;
        Score.Text = _score.Format(s.FinalScore);
        HitRate.Text = s.HitRateText.Length > 0 ? s.HitRateText : NumberTexts.Percent((int)s.Percent);
        ShowNotes((int)s.NoteHit, (int)s.MaxNote);
        Missed.Text = _missed.Format(s.Miss);
        Combo.Text = _combo.Format(s.MaxCombo);
        Perfect.Text = _perfect.Format(s.Perfect);
        Great.Text = _great.Format(s.Great);
        Good.Text = _good.Format(s.Good);
        Bad.Text = _bad.Format(s.Bad);
        Miss.Text = _miss.Format(s.Miss);
    }

    private void ShowNotes(int hit, int total)
    {
        if (hit == _hit && total == _total) return;
        (_hit, _total) = (hit, total);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Notes.Text = hit.ToString(inv) + " / " + total.ToString(inv);
    }
}
