using System.Globalization;
using System.Text;
using Tonvale.Game.Song;

namespace Tonvale.Game.Flow;

/// <summary>The song tables of the menu: the remembered songs of one's own, their page of ten, and the best scores.</summary>
public sealed partial class MenuScreen
{
    /// <summary>Rows on one page of the remembered songs.</summary>
    public const int PageSize = 10;

    public const string ClassicScoreKey = "ScoreClassic@";
    public const string RockScoreKey = "ScoreRock@";

    /// <summary>The remembered songs of one's own, in the order they were first played.</summary>
    public List<SongItem> RockSongTable = [];

    /// <summary>The song page: up to ten rows showing one page of <see cref="RockSongTable"/>.</summary>
    public List<SongItem> LocalSong = [];

    /// <summary>Sum of every best score, built-in and remembered.</summary>
    public int TotalScore;

    /// <summary>Whether the page buttons are shown.</summary>
    public bool BackVisible, NextVisible;

    /// <summary>The page shown, from 0.</summary>
    public int Page;

    /// <summary>Pages and songs of <see cref="RockSongTable"/>; kept up to date by every change of the table.</summary>
    public int TotalPage, TotalSong;

    private int numberLocalSong;

    /// <summary>Fills the song page with ten hidden placeholder rows.</summary>
    public void SetupLocalSong()
    {
        for (int i = 1; i <= PageSize; i++)
            LocalSong.Add(new SongItem(GameLogic) { Id = i, Name = "Temp", Url = "Temp", IsPreloadSong = false, Visible = false });
    }

    /// <summary>Fills the remembered-song table with nine placeholder entries.</summary>
    public void SetupRockSong()
    {
        for (int i = 1; i <= 9; i++)
            RockSongTable.Add(new SongItem(GameLogic) { Id = i, Name = "Canon Rock", Url = "CanonRock", IsPreloadSong = false });
        CountSongs();
    }

    /// <summary>Adds a remembered song; the first ten also go straight onto the song page.</summary>
    public void AddLocalSong(XmlSongData record)
    {
        numberLocalSong++;
        RockSongTable.Add(StoredItem(numberLocalSong, record));
        if (numberLocalSong <= PageSize)
        {
            var row = StoredItem(numberLocalSong, record);
            row.Visible = true;
            LocalSong.Add(row);
        }
        CountSongs();
    }

    /// <summary>Empties both stored tables (before they are filled again from a changed list).</summary>
    public void ClearStoredSongs()
    {
        RockSongTable.Clear();
        LocalSong.Clear();
        numberLocalSong = 0;
        Page = 0;
        CountSongs();
    }

    /// <summary>Recounts songs and pages and shows the page buttons that lead somewhere.</summary>
    internal void CountSongs()
    {
        TotalSong = RockSongTable.Count;
        TotalPage = Math.Max(1, (TotalSong + PageSize - 1) / PageSize);
        Page = Math.Clamp(Page, 0, TotalPage - 1);
        BackVisible = Page > 0;
        NextVisible = Page < TotalPage - 1;
    }

    public void SaveClassicScore() => Preferences.SetString(ClassicScoreKey, ScoreText(SongTable));
    public void SaveRockScore() => Preferences.SetString(RockScoreKey, ScoreText(RockSongTable));
    public void LoadClassicScore() => ReadScores(Preferences.GetString(ClassicScoreKey), SongTable);
    public void LoadRockScore() => ReadScores(Preferences.GetString(RockScoreKey), RockSongTable);

    /// <summary>Sums every best score into <see cref="TotalScore"/>.</summary>
    public void GetTotalScore()
    {
        long total = 0;
        foreach (var song in SongTable) total += song.Score;
        foreach (var song in RockSongTable) total += song.Score;
        TotalScore = (int)Math.Clamp(total, 0, int.MaxValue);
    }

    /// <summary>The scores of a table in its order, in decimal, joined with ",": 1200,0,350.</summary>
    public static string ScoreText(List<SongItem> table)
    {
        var text = new StringBuilder();
        for (int i = 0; i < table.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(table[i].Score.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Part i of the text becomes the score of entry i; parts beyond the table are ignored, and a part
    /// that is not a whole number ends the reading.</summary>
    public static void ReadScores(string text, List<SongItem> table)
    {
        if (text.Length == 0) return;
        string[] parts = text.Split(',');
        for (int i = 0; i < parts.Length && i < table.Count; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)) return;
            table[i].Score = score;
        }
    }

    private SongItem StoredItem(int id, XmlSongData record) => new(GameLogic)
    {
        Id = id,
        Name = record.Name ?? "",
        Band = record.Band ?? "",
        Url = record.Url ?? "",
        Length = record.Length,
        IsPreloadSong = false,
    };
}
