using System.Globalization;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public sealed partial class SelectSongScreen
{
    /// <summary>The local-song panel shows the song browser; when down, it shows the remembered songs.</summary>
    public bool BrowseVisible;

    /// <summary>True while the song browser was opened from the remembered songs, and goes back to them.</summary>
    public bool BrowsingFromStored;

    /// <summary>The remembered songs' "Browse Files" button: the browser takes the panel.</summary>
    public void BrowseFiles()
    {
        BrowseVisible = true;
        BrowsingFromStored = true;
    }

    /// <summary>Forgets the remembered song whose file has gone.</summary>
    public void RemoveMissingSong()
    {
        if (MissingSongId >= 0) GameLogic.RemoveStoredSong(MissingSongId);
        MissingSongId = -1;
    }
}

public static partial class ScreenViews
{
    /// <summary>"Best 12,340", or nothing before a first score.</summary>
    public static string BestText(int score) =>
        score > 0 ? "Best " + score.ToString("N0", CultureInfo.InvariantCulture) : "";

    /// <summary>A length as m:ss.</summary>
    public static string LengthText(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return "";
        int s = (int)MathF.Round(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // The remembered songs: the local-song panel's first page, ten to a page, over the whole selection.
    private static void BuildStoredSongsPanel(GameScene scene, SelectSongScreen select)
    {
        var panel = scene.CreateObject("Stored Songs Panel", select.SceneObject);
        panel.AddComponent(new UiPanel()).Place(UiPlacement.Fill());
        scene.CreateObject("Backdrop", panel).AddComponent(new UiSprite { SpriteName = "backdrop", FillWindow = true, BlocksPointer = true });
        Title(panel, "Your Songs");
        var view = new StoredSongsView { Screen = select, Panel = panel };
        view.PageText = Label(panel, "Page", "", 22, new UiPlacement(Anchor.Top, 0, 116, 600, 30), UiTheme.TextMuted);

        var list = Group(panel, "List", new UiPlacement(Anchor.Top, 0, 150, 1040, 422), "panel");
        var table = scene.CreateObject("Songs", list).AddComponent(new UiTable { RowHeight = 36, Spacing = 4, Padding = 6, Color = Color.Clear });
        table.Place(Anchor.TopLeft, 10, 6, 1020, 410);
        view.Rows = new UiButton[MenuScreen.PageSize];
        view.Details = new UiLabel[MenuScreen.PageSize];
        for (int i = 0; i < MenuScreen.PageSize; i++)
        {
            var row = table.AddRow("Row " + (i + 1), "");
            row.FontSize = 22;
            row.IconSize = 22;
            row.Icon = "icon_music";
            view.Rows[i] = row;
            view.Details[i] = Label(row.SceneObject, "Details", "", 20, new UiPlacement(Anchor.Right, -14, 0, 300, 34), UiTheme.Amber, TextAlign.Right);
            row.EndLabel = view.Details[i];
        }
        table.RowClicked += view.Choose;
        view.Table = table;

        view.Problem = Label(panel, "Problem", "", 20, new UiPlacement(Anchor.Top, 0, 574, 1040, 24), UiTheme.Red);
        view.Remove = Button(panel, "Remove", "Forget Song", "button_red", null, new UiPlacement(Anchor.BottomRight, -90, -56, 210, 64), select.RemoveMissingSong, 22);
        Button(panel, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.BottomLeft, 90, -56, 200, 64), select.OnClickBack, 26);
        view.Previous = Button(panel, "Previous Page", "Previous", "button_grey", "icon_back", new UiPlacement(Anchor.Bottom, -230, -56, 190, 64), select.Back, 24);
        view.Next = Button(panel, "Next Page", "Next", "button_grey", "icon_play", new UiPlacement(Anchor.Bottom, -30, -56, 190, 64), select.Next, 24);
        Button(panel, "Browse", "Browse Files", "button_purple", "icon_folder", new UiPlacement(Anchor.Bottom, 200, -56, 250, 64), select.BrowseFiles, 24);
        Button(panel, "Library", "Library", "button_teal", "icon_music", new UiPlacement(Anchor.TopRight, -90, 94, 200, 48), select.OpenLibrary, 24);
        Hint(panel, "Click a song to play it again  ·  Esc goes back");

        panel.SetActive(false);
        select.SceneObject.AddComponent(view);
    }
}

/// <summary>
/// The remembered songs in the local-song panel: a page of ten with title, performer, length and best
/// score, the page buttons, and a message with a Remove button for a song whose file has gone.
/// </summary>
public sealed class StoredSongsView : Component
{
    public SelectSongScreen Screen = null!;
    public SceneObject Panel = null!;
    public UiButton[] Rows = [];
    public UiLabel[] Details = [];
    /// <summary>The page's rows; the song chosen for the selection's own-song row is lit among them.</summary>
    public UiTable Table = null!;
    public UiLabel PageText = null!, Problem = null!;
    public UiButton Previous = null!, Next = null!, Remove = null!;

    private bool _open;

    protected override void Update()
    {
        bool want = Screen.LocalSongVisible && !Screen.BrowseVisible;
        if (want != _open)
        {
            _open = want;
            Panel.SetActive(want);
            Refresh();
            // Leaving the panel for the selection, not for the browser or a song: the menu music goes on.
            if (!want && !Screen.LocalSongVisible) Screen.GameLogic.SelectSongOnCloseLocalSong();
        }
        if (!_open) return;
        Show();
    }

    /// <summary>The page is made again in full the next frame (after the list changed under it).</summary>
    public void Refresh()
    {
        _shownPage = -1;
    }

    /// <summary>A click on row <paramref name="index"/> of the page: plays that song again.</summary>
    public void Choose(int index)
    {
        var page = Screen.GameLogic.MenuScreenUI.LocalSong;
        if (index < 0 || index >= page.Count || !page[index].Visible) return;
        Screen.GameLogic.ChooseStoredSong(page[index].Id);
    }

    // What the page showed last; the rows' texts are made again only when one of these changes.
    private int _shownPage = -1, _shownCount = -1, _shownMissing = -2, _shownScores = -1, _shownChosen = -2;
    private string? _shownProblem;

    private void Show()
    {
        var menu = Screen.GameLogic.MenuScreenUI;
        var page = menu.LocalSong;
        int scores = 0;
        foreach (var s in menu.RockSongTable) scores = unchecked(scores * 31 + s.Score);
        int chosen = Screen.IsLocalSelect ? Screen.GameLogic.GetIdLocal() : -1;
        if (menu.Page == _shownPage && menu.TotalSong == _shownCount && Screen.MissingSongId == _shownMissing
            && scores == _shownScores && chosen == _shownChosen && ReferenceEquals(Screen.StoredSongProblem, _shownProblem)) return;
        (_shownPage, _shownCount, _shownMissing, _shownScores, _shownChosen, _shownProblem) =
            (menu.Page, menu.TotalSong, Screen.MissingSongId, scores, chosen, Screen.StoredSongProblem);
        int lit = -1;
        for (int i = 0; i < Rows.Length; i++)
        {
            bool used = i < page.Count && page[i].Visible;
            var row = Rows[i];
            if (row.SceneObject.ActiveSelf != used) row.SceneObject.SetActive(used);
            if (!used) continue;
            var item = page[i];
            var entry = menu.RockSongTable.Find(s => s.Id == item.Id);
            string text = item.Band.Length > 0 ? item.Name + " — " + item.Band : item.Name;
            if (row.Text != text) row.Text = text;
            string details = entry is null ? "" : Join(ScreenViews.LengthText(entry.Length), ScreenViews.BestText(entry.Score));
            if (Details[i].Text != details) Details[i].Text = details;
            if (item.Id == chosen) lit = i;
            row.TextColor = item.Id == Screen.MissingSongId ? UiTheme.TextMuted : item.Id == chosen ? UiTheme.Amber : UiTheme.Text;
        }
        if (Table is not null) Table.FocusedIndex = lit;
        if (Previous.SceneObject.ActiveSelf != menu.BackVisible) Previous.SceneObject.SetActive(menu.BackVisible);
        if (Next.SceneObject.ActiveSelf != menu.NextVisible) Next.SceneObject.SetActive(menu.NextVisible);
        string pageText = menu.TotalPage > 1
            ? $"Page {menu.Page + 1} of {menu.TotalPage}  ·  {menu.TotalSong} songs"
            : menu.TotalSong == 1 ? "1 song" : $"{menu.TotalSong} songs";
        if (PageText.Text != pageText) PageText.Text = pageText;
        if (Problem.Text != Screen.StoredSongProblem) Problem.Text = Screen.StoredSongProblem;
        bool canRemove = Screen.MissingSongId >= 0 && Screen.StoredSongProblem.Length > 0;
        if (Remove.SceneObject.ActiveSelf != canRemove) Remove.SceneObject.SetActive(canRemove);
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "   " + b;
}
