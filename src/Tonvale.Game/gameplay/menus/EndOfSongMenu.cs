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

    protected override void DrawMenu()
    {
        var g = Gameplay;
        var inv = CultureInfo.InvariantCulture;
        Gui.Label(Row(50, 110), "Finished", TextStyle);
        Gui.Label(Row(210, 50), Player.Song.Name, TextStyle);
        Gui.Label(Row(300, 50), "Score: " + g.Score.ToString("0", inv), TextStyle);
        Gui.Label(Row(350, 50), NotesLine(g.NumNotesHit, g.NumNotesMissed), TextStyle);
        Gui.Label(Row(400, 50), "Streak: " + g.MaxStreak.ToString("0", inv), TextStyle);
        var area = new Rect(Gui.Width * 0.5f - 250 * Gui.Scale, 500 * Gui.Scale, 500 * Gui.Scale, Gui.ButtonStep);
        if (Gui.Button(Gui.ButtonIn(area, 0), "Back to Main Menu")) BackToMainMenu();
    }
}
