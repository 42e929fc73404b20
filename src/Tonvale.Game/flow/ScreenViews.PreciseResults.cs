/*
 * Builds the part of the results panel that belongs to a Precise play and keeps it in step with
 * the EndgameScreen. BuildPreciseResults lays a hidden box over the panel's stats and grades and
 * hands its labels and histogram bars to a PreciseResultsView. The view's Update watches
 * PreciseVisible, swaps the box with the stats and grades, and calls Fill when the song name or
 * final score differs from the last filling. BestText and OffsetText format figures the same way
 * under any system culture.
 */
using System.Globalization;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private const float HistogramWidth = 330f, HistogramHeight = 60f;

    /// <summary>The results' Precise figures: accuracy, timing offset and spread, the best Precise play and a
    /// histogram of the hits' timing errors. Laid over the results panel and shown only after a Precise play.</summary>
    private static void BuildPreciseResults(GameScene scene, EndgameScreen results)
    {
        // BuildEndgame must have made the panel first; without it no view is attached and the
        // results keep only their Classic layout.
        var panel = results.SceneObject.FindChild("Panel");
        if (panel is null) return;
        var view = new PreciseResultsView { Screen = results };
        view.Stats = panel.FindChild("Stats");
        view.Grades = panel.FindChild("Grades");

        // Covers the height of the Stats and Grades groups it replaces: they reach from 214 to 422
        // in the panel, and 214 + 208 = 422. The 116 used below is the grades' place inside the
        // box, 330 - 214.
        var box = Group(panel, "Precise", new UiPlacement(Anchor.Top, 0, 214, 840, 208));
        view.Box = box;
        var figures = Group(box, "Figures", new UiPlacement(Anchor.Top, 0, 0, 840, 96));
        view.Accuracy = Stat(figures, "Accuracy", 0);
        view.Notes = Stat(figures, "Notes hit", 1);
        view.Offset = Stat(figures, "Mean offset", 2);
        view.Spread = Stat(figures, "Spread", 3);
        view.Best = Label(box, "Precise Best", "", 18, new UiPlacement(Anchor.Top, 0, -26, 800, 24), UiTheme.TextMuted);

        var grades = Group(box, "Precise Grades", new UiPlacement(Anchor.TopLeft, 0, 116, 470, 92), "panel_dark");
        view.Perfect = GradeCell(grades, "PERFECT", UiTheme.Amber, 0);
        view.Great = GradeCell(grades, "GREAT", UiTheme.Teal, 1);
        view.Good = GradeCell(grades, "GOOD", Color.FromRgb(140, 170, 255), 2);
        view.Miss = GradeCell(grades, "MISS", UiTheme.Red, 3);

        var chart = Group(box, "Hit Errors", new UiPlacement(Anchor.TopRight, 0, 116, 354, 92), "panel_dark");
        Label(chart, "Early", "early", 14, new UiPlacement(Anchor.BottomLeft, 10, -2, 80, 18), UiTheme.TextMuted, TextAlign.Left);
        Label(chart, "Late", "late", 14, new UiPlacement(Anchor.BottomRight, -10, -2, 80, 18), UiTheme.TextMuted, TextAlign.Right);
        var zero = scene.CreateObject("Zero", chart);
        zero.AddComponent(new UiPanel { Color = UiTheme.TextMuted }).Place(Anchor.Top, 0, 8, 2, HistogramHeight + 4);
        view.Bars = new UiPanel[PreciseStats.BinCount];
        float barWidth = HistogramWidth / PreciseStats.BinCount;
        for (int i = 0; i < view.Bars.Length; i++)
        {
            var bar = scene.CreateObject("Bar " + i, chart);
            // Bars within the Perfect window in amber, Great in teal, Good in blue.
            double middle = (i - PreciseStats.BinCount / 2) * PreciseStats.BinSeconds;
            // Integer division makes bar BinCount / 2 the one centred on zero error; lower indexes
            // are early, higher ones late. A bar takes one colour from its middle, even if a
            // window ends inside it.
            var grade = JudgeWindows.Default.GradeOf(middle);
            var color = grade == PreciseGrade.Perfect ? UiTheme.Amber : grade == PreciseGrade.Great ? UiTheme.Teal : Color.FromRgb(140, 170, 255);
            view.Bars[i] = bar.AddComponent(new UiPanel { Color = color, CornerRadius = 1 });
            view.Bars[i].Place(Anchor.TopLeft, 12 + i * barWidth, 8 + HistogramHeight, barWidth - 2, 0);
        }
        // Matches the view's _shown, which starts false: Update acts only on a change, so a box
        // left active would stay visible after a Classic play.
        box.SetActive(false);
        results.SceneObject.AddComponent(view);
    }

    private static UiLabel GradeCell(SceneObject grades, string caption, Color color, int column)
    {
        var cell = Group(grades, caption, new UiPlacement(Anchor.TopLeft, column * 117, 0, 117, 92));
        Label(cell, "Caption", caption, 16, new UiPlacement(Anchor.Top, 0, 12, 115, 24), color);
        return Label(cell, "Value", "0", 32, new UiPlacement(Anchor.Top, 0, 40, 115, 44));
    }
}

/// <summary>Shows the Precise part of the results in place of Classic's stats and grades after a Precise play.</summary>
public sealed class PreciseResultsView : Component
{
    public EndgameScreen Screen = null!;
    public SceneObject Box = null!;
    public SceneObject? Stats, Grades;
    public UiLabel Accuracy = null!, Notes = null!, Offset = null!, Spread = null!, Best = null!;
    public UiLabel Perfect = null!, Great = null!, Good = null!, Miss = null!;
    public UiPanel[] Bars = [];

    private bool _shown;
    private string? _filledFor;
    private int _filledScore = int.MinValue;

    protected override void Update()
    {
        var s = Screen;
        bool precise = s.PreciseVisible;
        if (precise != _shown)
        {
            _shown = precise;
            Box.SetActive(precise);
            Stats?.SetActive(!precise);
            Grades?.SetActive(!precise);
            // Forgetting the name forces a refill at the next showing, even if the same song ends
            // with the same score.
            _filledFor = null;
        }
        // Only the name, compared by reference, and the score trigger a refill; the other figures
        // are read at that moment.
        if (!precise || (ReferenceEquals(_filledFor, s.SongName) && _filledScore == s.FinalScore)) return;
        _filledFor = s.SongName;
        _filledScore = s.FinalScore;
        Fill(s);
    }

    private void Fill(EndgameScreen s)
    {
        var inv = CultureInfo.InvariantCulture;
        // Accuracy is already in percent, so the sign is appended; inside the format string it
        // would multiply the value by 100. A chart without notes shows a dash.
        Accuracy.Text = s.MaxNote > 0 ? s.Accuracy.ToString("0.0", inv) + "%" : "-";
        Notes.Text = ((int)s.NoteHit).ToString(inv) + " / " + ((int)s.MaxNote).ToString(inv);
        Offset.Text = s.NoteHit > 0 ? OffsetText(s.MeanOffsetMs) : "-";
        Spread.Text = s.NoteHit > 1 ? "±" + s.SpreadMs.ToString("0", inv) + " ms" : "-";
        Perfect.Text = s.Perfect.ToString(inv);
        Great.Text = s.Great.ToString(inv);
        Good.Text = s.Good.ToString(inv);
        Miss.Text = s.Miss.ToString(inv);
        Best.Text = s.NewPreciseBest ? "New Precise best!"
            : s.PreciseBestScore is { } best ? BestText(best) : "";
        int max = 0;
        foreach (int n in s.Histogram) max = Math.Max(max, n);
        for (int i = 0; i < Bars.Length; i++)
        {
            // Heights are scaled to the fullest bin: with a maximum of 8, a count of 4 gives h =
            // 30 and a top at 38, so the bar still ends at 68. The 60 and 68 repeat
            // HistogramHeight and the base line set in BuildPreciseResults and have to change with
            // them.
            float h = max > 0 ? 60f * s.Histogram[i] / max : 0f;
            // Any bin with a hit shows at least a sliver.
            if (s.Histogram[i] > 0) h = Math.Max(h, 2f);
            var bar = Bars[i];
            bar.Place(bar.Anchor, bar.Offset.X, 68 - h, bar.Size.X, h);
        }
    }

    /// <summary>"Precise best 12,340 · 97.5%".</summary>
    public static string BestText(PreciseBest best) =>
        string.Create(CultureInfo.InvariantCulture, $"Precise best {best.Score:N0} · {best.Accuracy:0.0}%");

    /// <summary>"+12 ms" (late), "-8 ms" (early), "0 ms".</summary>
    public static string OffsetText(double ms)
    {
        var inv = CultureInfo.InvariantCulture;
        // Rounding comes before the sign is chosen, so -0.4 gives "0 ms" and 12.4 gives "+12 ms".
        // Negative numbers bring their own minus.
        long r = (long)Math.Round(ms);
        return r == 0 ? "0 ms" : r > 0 ? "+" + r.ToString(inv) + " ms" : r.ToString(inv) + " ms";
    }
}
