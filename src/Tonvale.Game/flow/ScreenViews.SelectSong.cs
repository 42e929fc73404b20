using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    /// <summary>The rows of the song list: the three built-in songs, then the row for a song of one's own.</summary>
    public static readonly string[] SongRows = ["UFO", "Canon Rock", "Jingle Bells", "<Select Song...>"];

    private static void BuildSelectSong(GameScene scene, SelectSongScreen select, GameLogic logic)
    {
        var screen = ScreenPanel(select.SceneObject, backdrop: true);
        Title(screen, "Select Song");

        var songs = Group(screen, "Songs", new UiPlacement(Anchor.TopLeft, 90, 140, 600, 430), "panel");
        Label(songs, "Caption", "Songs", 24, new UiPlacement(Anchor.TopLeft, 28, 16, 300, 40), UiTheme.TextMuted, TextAlign.Left);
        var tableObject = scene.CreateObject("Song Table", songs);
        var table = tableObject.AddComponent(new UiTable { RowHeight = 70, Spacing = 14, Padding = 10, Color = Color.Clear });
        table.Place(Anchor.TopLeft, 18, 66, 564, 350);
        select.RowLabels = new UiButton[SongRows.Length];
        for (int i = 0; i < SongRows.Length; i++)
        {
            var row = table.AddRow("Row " + (i + 1), SongRows[i]);
            select.RowLabels[i] = row;
            row.Icon = i < 3 ? "icon_music" : "icon_folder";
            row.IconColor = i < 3 ? UiTheme.Amber : UiTheme.TextMuted;
            row.FontSize = 30;
        }

        var side = Group(screen, "Mode And Play", new UiPlacement(Anchor.TopRight, -90, 140, 470, 430), "panel");
        Label(side, "Caption", "Difficulty", 24, new UiPlacement(Anchor.TopLeft, 28, 16, 300, 40), UiTheme.TextMuted, TextAlign.Left);
        var easy = ModeButton(side, "Easy", "button_teal", 70, select.Easy);
        var normal = ModeButton(side, "Normal", "button_amber", 150, select.Normal);
        var expert = ModeButton(side, "Expert", "button_red", 230, select.Expert);
        var (classic, precise) = StyleButtons(side, select);
        var preciseBest = Label(screen, "Precise Best", "", 18, new UiPlacement(Anchor.TopRight, -90, 573, 470, 24), UiTheme.TextMuted);
        var play = Button(side, "Play", "Play", "button_orange", "icon_play", new UiPlacement(Anchor.Bottom, 0, -24, 414, 92), select.Play, 40);
        play.IconSize = 42;
        play.IsDefault = true;

        Button(screen, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.BottomLeft, 90, -56, 220, 64), select.OnClickMenu, 26);
        Button(screen, "Local Song", "Local Song", "button_purple", "icon_folder", new UiPlacement(Anchor.BottomLeft, 330, -56, 260, 64), select.SelectSong, 26);
        Button(screen, "Choose File", "Choose File…", "button_teal", "icon_music", new UiPlacement(Anchor.BottomLeft, 610, -56, 260, 64), select.ChooseFile, 26);
        Hint(screen, "Esc goes back");
        BuildLocalSongPanel(scene, select);
        BuildStoredSongsPanel(scene, select);
        BuildLibraryPanel(scene, select);
        var best = new UiLabel[3];
        for (int i = 0; i < 3; i++)
            best[i] = Label(select.RowLabels[i].SceneObject, "Best", "", 22, new UiPlacement(Anchor.Right, -18, 0, 220, 40), UiTheme.Amber, TextAlign.Right);
        var ownBest = Label(select.RowLabels[3].SceneObject, "Best", "", 22, new UiPlacement(Anchor.Right, -18, 0, 220, 40), UiTheme.Amber, TextAlign.Right);
        for (int i = 0; i < 3; i++) select.RowLabels[i].EndLabel = best[i];
        select.RowLabels[3].EndLabel = ownBest;

        select.SceneObject.AddComponent(new SelectSongView { Screen = select, Table = table, Easy = easy, Normal = normal, Expert = expert, Classic = classic, Precise = precise, PreciseBest = preciseBest, Best = best, OwnBest = ownBest });
        table.RowClicked += index => select.FocusSong(index + 1);
    }

    // The play style beside the modes: two small buttons at the top right of the panel, the chosen one lit.
    private static (UiButton Classic, UiButton Precise) StyleButtons(SceneObject side, SelectSongScreen select)
    {
        var classic = Button(side, "Classic", "Classic", "button_grey", null, new UiPlacement(Anchor.TopRight, -148, 14, 122, 44), select.Classic, 22);
        var precise = Button(side, "Precise", "Precise", "button_grey", null, new UiPlacement(Anchor.TopRight, -22, 14, 122, 44), select.Precise, 22);
        classic.DisabledSprite = "button_teal";
        precise.DisabledSprite = "button_teal";
        classic.TextColor = precise.TextColor = UiTheme.Text;
        return (classic, precise);
    }

    // A mode button is grey while it can be chosen; the current mode's button is disabled and drawn lit.
    private static UiButton ModeButton(SceneObject parent, string text, string litSprite, float y, Action onClick)
    {
        var b = Button(parent, text, text, "button_grey", null, new UiPlacement(Anchor.Top, 0, y, 414, 66), onClick, 28);
        b.DisabledSprite = litSprite;
        b.FocusWhenDisabled = true;
        b.TextColor = UiTheme.Text;
        return b;
    }
}

/// <summary>Shows the selection screen's state: the focused song row and which mode is current.</summary>
public sealed class SelectSongView : Component
{
    public SelectSongScreen Screen = null!;
    public UiTable Table = null!;
    public UiButton Easy = null!, Normal = null!, Expert = null!;
    public UiButton? Classic, Precise;
    /// <summary>Best scores of the built-in rows, and of the remembered song chosen on the fourth row.</summary>
    public UiLabel[] Best = [];
    public UiLabel OwnBest = null!;

    /// <summary>The best Precise play of the focused song in the current mode, under the mode panel.</summary>
    public UiLabel? PreciseBest;
    private (int Row, int Mode, SongItem? Own) _bestShownFor = (-2, -1, null);

    protected override void OnEnable() => _bestShownFor = (-2, -1, null);

    protected override void Update()
    {
        ShowBestScores();
        Table.FocusedIndex = Screen.FocusedRow;
        var rows = Table.Rows;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] is UiButton row) row.TextColor = i == Table.FocusedIndex ? UiTheme.Amber : UiTheme.Text;
        SetMode(Easy, Screen.EasyEnabled);
        SetMode(Normal, Screen.NormalEnabled);
        SetMode(Expert, Screen.HardEnabled);
        // Like the modes, the chosen style's button is the disabled, lit one.
        if (Classic is not null) SetMode(Classic, Screen.PreciseSelected);
        if (Precise is not null) SetMode(Precise, !Screen.PreciseSelected);
        ShowPreciseBest();
    }

    private void ShowPreciseBest()
    {
        if (PreciseBest is null) return;
        var logic = Screen.GameLogic;
        var key = (Screen.FocusedRow, (int)logic.GenMode, _shownOwn);
        if (key == _bestShownFor) return;
        _bestShownFor = key;
        var table = logic.MenuScreenUI.SongTable;
        // A built-in row goes by its song's name, the fourth row by the file of the remembered song chosen on it.
        string? song = key.Item1 >= 0 && key.Item1 < table.Count && key.Item1 < 3 ? table[key.Item1].Name
            : key.Item1 == 3 ? _shownOwn?.Url : null;
        PreciseBest.Text = song is not null && logic.PreciseBest.TryGet(song, logic.GenMode.ToString(), out var best)
            ? PreciseResultsView.BestText(best)
            : "";
    }

    // Scores shown on the rows, so their texts are made only when a score changes.
    private readonly int[] _shownBest = [-1, -1, -1];
    private SongItem? _shownOwn;
    private int _shownOwnBest = -1;

    private void ShowBestScores()
    {
        var logic = Screen.GameLogic;
        var songs = logic.MenuScreenUI.SongTable;
        for (int i = 0; i < Best.Length && i < songs.Count; i++)
        {
            if (songs[i].Score == _shownBest[i]) continue;
            _shownBest[i] = songs[i].Score;
            Best[i].Text = ScreenViews.BestText(songs[i].Score);
        }
        // The fourth row names the remembered song chosen for it, if any.
        SongItem? own = null;
        if (Screen.IsLocalSelect)
            foreach (var s in logic.MenuScreenUI.RockSongTable)
                if (s.Id == logic.GetIdLocal()) { own = s; break; }
        int ownBest = own?.Score ?? 0;
        if (ReferenceEquals(own, _shownOwn) && ownBest == _shownOwnBest) return;
        (_shownOwn, _shownOwnBest) = (own, ownBest);
        Screen.RowLabels[3].Text = own?.Name ?? ScreenViews.SongRows[3];
        OwnBest.Text = own is null ? "" : ScreenViews.BestText(ownBest);
    }

    private static void SetMode(UiButton button, bool enabled)
    {
        button.IsEnabled = enabled;
        // The lit sprite of the current mode carries dark text on amber.
        button.TextColor = !enabled && button.DisabledSprite == "button_amber" ? UiTheme.TextDark : UiTheme.Text;
    }
}
