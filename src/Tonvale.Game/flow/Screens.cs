using Tonvale.Engine.Scene;
using Tonvale.Game.Generation;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

/// <summary>
/// A screen's component. <see cref="Visible"/> is true exactly while the screen's object is active: the
/// controller reads it to know which screen is shown.
/// </summary>
public abstract class ScreenBase : Component
{
    public GameLogic GameLogic = null!;
    public bool Visible;

    protected override void OnEnable() => Visible = true;
    protected override void OnDisable() => Visible = false;
}

/// <summary>The main menu: play, more games, rate and settings. It also owns the built-in song table.</summary>
public sealed partial class MenuScreen : ScreenBase
{
    /// <summary>The built-in songs: "UFO", "Canon Rock", "Jingle Bells", ids 0 to 2, clips at the same positions.</summary>
    public List<SongItem> SongTable = [];

    public bool LoadingVisible, PlayVisible, PlaySongVisible;

    /// <summary>The stored-song list is shown: lowered when a built-in song is selected.</summary>
    public bool RockVisible;

    /// <summary>Raised by every song start; while up, Escape does nothing. Lowered once the song plays.</summary>
    public bool Loading;

    /// <summary>
    /// Fills the song table when the menu is first shown, before its first frame tick; a song started from
    /// the command line shows the menu for a moment too, so a replay and the selection find their songs.
    /// </summary>
    protected override void Awake()
    {
        SongTable = [];
        PlaySongVisible = LoadingVisible = PlayVisible = true;
        SetupPreloadSong();
        CountSongs();
    }

    /// <summary>The three built-in entries, and the selection screen's four row texts.</summary>
    public void SetupPreloadSong()
    {
        string[] names = ["UFO", "Canon Rock", "Jingle Bells"];
        string[] audio = ["ufo", "canonrock", "jinglebells"];
        for (int i = 0; i < names.Length; i++)
            SongTable.Add(new SongItem(GameLogic) { Id = i, Name = names[i], Url = audio[i], IsPreloadSong = true });
        var select = GameLogic.SelectSongScreenUI;
        for (int i = 0; i < names.Length; i++) select.SetupSong(names[i], i);
        select.SetupSong("<Select Song...>", 3);
    }

    public void Play() => GameLogic.MenuOnClickPlay();
    public void Setting() => GameLogic.MenuOnClickSetting();
    public void MoreGame() => GameLogic.MenuOnClickMoreGame();
    public void RateGame() => GameLogic.MenuOnClickRateGame();
}

/// <summary>The song selection screen.</summary>
public sealed partial class SelectSongScreen : ScreenBase
{
    /// <summary>Enabled state of the three mode buttons (the current mode's button is disabled).</summary>
    public bool EasyEnabled = true, NormalEnabled = true, HardEnabled = true;

    /// <summary>The next song plays in the Precise style (Classic otherwise).</summary>
    public bool PreciseSelected => GameLogic.Style == Gameplay.PlayStyle.Precise;

    /// <summary>Rows 1 to 4 of the list (index 0 to 3): the three built-in songs and a song of one's own.</summary>
    public UiButton[] RowLabels = [];

    /// <summary>"&lt; Local song &gt;" until a stored song is selected.</summary>
    public string SongName = "";

    /// <summary>True while the local-song panel is open.</summary>
    public bool LocalSongVisible;

    /// <summary>True while the music library is open over the local-song panel.</summary>
    public bool LibraryVisible;

    /// <summary>Which row is focused; exactly one is up after the first focus.</summary>
    public bool Song1Visible, Song2Visible, Song3Visible, SongLocalVisible;

    public bool IsLocalSelect;

    // On the first showing rather than its first frame: a song chosen as the screen comes up (the return from
    // the results of a song played from the command line) must not be overwritten a frame later.
    protected override void Awake()
    {
        SongName = "< Local song >";
        FocusSong(1);
    }

    /// <summary>Focuses row 1 to 4; its id (row − 1) becomes the song to play.</summary>
    public void FocusSong(int row)
    {
        GameLogic.LastId = row - 1;
        if (row < 1 || row > 4) return;
        Song1Visible = row == 1;
        Song2Visible = row == 2;
        Song3Visible = row == 3;
        SongLocalVisible = row == 4;
    }

    /// <summary>The focused row, 0 to 3, or -1 before any.</summary>
    public int FocusedRow => Song1Visible ? 0 : Song2Visible ? 1 : Song3Visible ? 2 : SongLocalVisible ? 3 : -1;

    public void SetupSong(string songName, int index) => RowLabels[index].Text = songName;

    public void Play() => GameLogic.MenuOnClickPlaySong();
    public void Easy() => GameLogic.SaveMode(GenerateSongData.PlayMode.Easy);
    public void Normal() => GameLogic.SaveMode(GenerateSongData.PlayMode.Normal);
    public void Expert() => GameLogic.SaveMode(GenerateSongData.PlayMode.Expert);
    public void Classic() => GameLogic.SaveStyle(Gameplay.PlayStyle.Classic);
    public void Precise() => GameLogic.SaveStyle(Gameplay.PlayStyle.Precise);
    /// <summary>Back to the menu (the screen's own Back button).</summary>
    public void OnClickMenu() => GameLogic.SelectSongOnClickMenu();

    /// <summary>The page of remembered songs before this one.</summary>
    public void Back() => GameLogic.BackPageListSong();

    /// <summary>The next page of remembered songs.</summary>
    public void Next() => GameLogic.NextPageListSong();

    /// <summary>Selects the remembered song chosen last.</summary>
    public void SelectLocalSong() => GameLogic.SelectSongOnClickSelect(GameLogic.GetIdLocal(), false);

    /// <summary>What went wrong with the remembered song chosen last (its file has gone), or empty.</summary>
    public string StoredSongProblem = "";

    /// <summary>The id of the remembered song whose file has gone, which the player may remove from the list.</summary>
    public int MissingSongId = -1;

    /// <summary>Closes the local-song panel.</summary>
    public void OnClickBack() => GameLogic.SelectSongOnClickBack();

    /// <summary>The song browser's Back button: the remembered songs, or the selection when there are none.</summary>
    public void CloseBrowser() => GameLogic.SelectSongOnCloseBrowser();

    /// <summary>The browser's Library button: the music library over it.</summary>
    public void OpenLibrary() => GameLogic.SelectSongOnClickLibrary();

    /// <summary>The library's Back button: the browser again.</summary>
    public void CloseLibrary() => GameLogic.SelectSongOnCloseLibrary();
}

/// <summary>The in-game display.</summary>
public sealed partial class IngameScreen : ScreenBase
{
    public void Pause() => GameLogic.IngameOnClickPause();
}

/// <summary>The pause screen.</summary>
public sealed partial class PauseScreen : ScreenBase
{
    public void Resume() => GameLogic.PauseOnClickResume();
    public void Menu() => GameLogic.PauseOnClickMenu();
}

/// <summary>The results screen.</summary>
public sealed partial class EndgameScreen : ScreenBase
{
    public void Replay() => GameLogic.EndgameOnClickReplay();
    public void Select() => GameLogic.EndgameOnClickSelect();
}

/// <summary>Marks the loading screen's object; it has no behaviour.</summary>
public sealed class LoadingScreen : Component
{
}

public sealed partial class EndgameScreen
{
    /// <summary>The song's title, written when the song is chosen.</summary>
    public UiLabel LBSongName = null!;
    public UiLabel LBScore = null!;
    /// <summary>The longest combo.</summary>
    public UiLabel LBCombo = null!;
    /// <summary>The hit rate in percent, followed by "%".</summary>
    public UiLabel LBHitRate = null!;
    public UiLabel LBPerfect = null!, LBGreat = null!, LBGood = null!, LBBad = null!, LBMiss = null!;

    /// <summary>Name of the chart that was played (song name, " - ", mode name).</summary>
    public string SongName = "";
    public float NoteHit;
    /// <summary>Notes hit plus notes missed.</summary>
    public float MaxNote;
    /// <summary>Longest streak of the play.</summary>
    public float Streak;
    /// <summary>Hit rate, a whole number from 0 to 100.</summary>
    public float Percent;
    public int Perfect, Great, Good, Bad;
    public int Miss;
    public int MaxCombo;
    /// <summary>Final score: the in-game score when the song ended.</summary>
    public int FinalScore;

    /// <summary>The play was Precise: the figures below are shown.</summary>
    public bool PreciseVisible;
    /// <summary>Accuracy in percent: Perfect 100, Great 70, Good 40, a miss 0, averaged over the notes.</summary>
    public double Accuracy;
    /// <summary>Mean and standard deviation of the hits' timing errors, in ms (positive = late).</summary>
    public double MeanOffsetMs, SpreadMs;
    /// <summary>Hits per 10 ms of timing error from −120 to +120 ms.</summary>
    public int[] Histogram = new int[Gameplay.PreciseStats.BinCount];
    /// <summary>The stored best Precise play of this song and mode, after this one was offered.</summary>
    public PreciseBest? PreciseBestScore;
    public bool NewPreciseBest;
    /// <summary>The final score is the song's new best (stored as the results appeared).</summary>
    public bool NewBest;
}
