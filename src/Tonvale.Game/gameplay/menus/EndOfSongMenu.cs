using System.Globalization;
using Tonvale.Engine.Rendering;

namespace Tonvale.Game.Gameplay.Menus;

/// <summary>The results of a playlist song: score, notes hit of all notes with the hit rate, and the longest streak.</summary>
public sealed class EndOfSongMenu : BaseMenu
{
    /// <summary>The notes line: "Notes: 45 / 50 (90%)"; a play without notes is 0%.</summary>
    public static string NotesLine(float hit, float missed)
    {
        float total = hit + missed;
        float percent = total > 0 ? MathF.Floor(hit / total * 100f) : 0f;
        var inv = CultureInfo.InvariantCulture;
        return "Notes: " + hit.ToString("0", inv) + " / " + total.ToString("0", inv) + " (" + percent.ToString("0", inv) + "%)";
    }

    // The texts of the figures shown, made again only when a figure changes.
    private (float Score, float Hit, float Missed, float Streak) _shown = (float.NaN, 0, 0, 0);
    private string _score = "", _notes = "", _streak = "";

    protected override void DrawMenu()
    {
        var g = Gameplay;
        var figures = (g.Score, g.NumNotesHit, g.NumNotesMissed, g.MaxStreak);
        if (!figures.Equals(_shown))
        {
            _shown = figures;
            var inv = CultureInfo.InvariantCulture;
            _score = "Score: " + g.Score.ToString("0", inv);
            _notes = NotesLine(g.NumNotesHit, g.NumNotesMissed);
            _streak = "Streak: " + g.MaxStreak.ToString("0", inv);
        }
        Gui.Label(Row(50, 110), "Finished", TextStyle);
        Gui.Label(Row(210, 50), Player.Song.Name, TextStyle);
        Gui.Label(Row(300, 50), _score, TextStyle);
        Gui.Label(Row(350, 50), _notes, TextStyle);
        Gui.Label(Row(400, 50), _streak, TextStyle);
        var area = new Rect(Gui.Width * 0.5f - 250 * Gui.Scale, 500 * Gui.Scale, 500 * Gui.Scale, Gui.ButtonStep);
        if (Gui.Button(Gui.ButtonIn(area, 0), "Back to Main Menu")) BackToMainMenu();
    }
}
