using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Device;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public sealed partial class SelectSongScreen
{
    /// <summary>The Local Song button: choose a song file of one's own.</summary>
    public void SelectSong() => GameLogic.SelectSongOnClickLocalSong();

    /// <summary>The Choose File button: the system's file dialog, else the song browser.</summary>
    public void ChooseFile() => GameLogic.SelectSongOnClickChooseFile();
}

public static partial class ScreenViews
{
    /// <summary>Rows of the song browser in view at once.</summary>
    public const int BrowserRows = 7;

    // The song browser: the selection's local-song panel, drawn over the whole selection while it is open.
    private static void BuildLocalSongPanel(GameScene scene, SelectSongScreen select)
    {
        var panel = scene.CreateObject("Local Song Panel", select.SceneObject);
        panel.AddComponent(new UiPanel()).Place(UiPlacement.Fill());
        scene.CreateObject("Backdrop", panel).AddComponent(new UiSprite { SpriteName = "backdrop", FillWindow = true, BlocksPointer = true });
        Title(panel, "Choose a Song");
        var view = new LocalSongView { Screen = select, Panel = panel };
        view.Path = Label(panel, "Path", "", 22, new UiPlacement(Anchor.Top, 0, 116, 1000, 30), UiTheme.TextMuted);
        view.Path.ShrinkToFit = false;
        view.Path.Cut = TextCut.Start;

        var list = Group(panel, "List", new UiPlacement(Anchor.Top, 0, 152, 1040, 432), "panel");
        view.Table = scene.CreateObject("Files", list).AddComponent(new UiTable { RowHeight = 52, Spacing = 6, Padding = 8, Color = Color.Clear });
        view.Table.Place(Anchor.TopLeft, 10, 8, 1000, 416);
        view.Rows = new UiButton[BrowserRows];
        for (int i = 0; i < BrowserRows; i++)
        {
            var row = view.Table.AddRow("Row " + (i + 1), "");
            row.FontSize = 26;
            row.IconSize = 30;
            view.Rows[i] = row;
        }
        view.Table.RowClicked += view.ActivateRow;
        view.Bar = scene.CreateObject("Scroll Bar", list).AddComponent(new UiScrollBar { MinThumb = 36 });
        view.Bar.Place(Anchor.TopRight, -12, 22, 6, 388);
        view.Bar.Scrolled += first => view.Browser.Scroll(first - view.Browser.Top);
        view.Empty = Label(list, "Empty", "No folders or songs here.", 26, new UiPlacement(Anchor.Center, 0, 40, 800, 40), UiTheme.TextMuted);

        view.Problem = Label(panel, "Problem", "", 22, new UiPlacement(Anchor.Top, 0, 596, 620, 30), UiTheme.Red);
        view.Problem.ShrinkToFit = false;
        Button(panel, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.BottomLeft, 90, -56, 220, 64), select.CloseBrowser, 26);
        Button(panel, "Library", "Library", "button_teal", "icon_music", new UiPlacement(Anchor.BottomRight, -90, -56, 220, 64), select.OpenLibrary, 26);
        view.LibraryFolder = Button(panel, "Add to Library", "Add to Library", "button_purple", "icon_folder", new UiPlacement(Anchor.BottomRight, -330, -56, 290, 64),
            view.ToggleLibraryFolder, 24);
        Hint(panel, "Enter or click opens  ·  Backspace goes up  ·  Esc goes back  ·  or drop a song onto the window");

        panel.SetActive(false);
        select.SceneObject.AddComponent(view);
    }

    // The music library: its own panel over the song browser and the remembered songs, opened from either,
    // so it is made after both.
    private static void BuildLibraryPanel(GameScene scene, SelectSongScreen select)
    {
        var panel = scene.CreateObject("Library Panel", select.SceneObject);
        panel.AddComponent(new UiPanel()).Place(UiPlacement.Fill());
        scene.CreateObject("Backdrop", panel).AddComponent(new UiSprite { SpriteName = "backdrop", FillWindow = true, BlocksPointer = true });
        Title(panel, "Music Library");
        // The rows themselves are drawn by the view, over this panel; the scroll bar beside them.
        var back = LibraryView.ListPanel;
        scene.CreateObject("List", panel).AddComponent(new UiPanel { Color = UiTheme.Panel, CornerRadius = 8 })
            .Place(Anchor.TopLeft, back.X, back.Y, back.Width, back.Height);
        var bar = scene.CreateObject("Scroll Bar", panel).AddComponent(new UiScrollBar { MinThumb = 36 });
        var at = LibraryView.BarArea;
        bar.Place(Anchor.TopLeft, at.X, at.Y, at.Width, at.Height);
        Button(panel, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.BottomLeft, 90, -56, 220, 64), select.CloseLibrary, 26);
        Hint(panel, "Type to search  ·  arrows or the wheel move  ·  Enter or click plays  ·  Esc goes back");
        panel.SetActive(false);
        var music = scene.CreateObject("Library Music").AddComponent<LibraryMusic>();
        music.GameLogic = select.GameLogic;
        var view = select.SceneObject.AddComponent(new LibraryView { Screen = select, Panel = panel, Music = music, Bar = bar });
        bar.Scrolled += view.ScrollTo;
    }
}

/// <summary>
/// The song browser over the selection: opens and closes with the selection's local-song panel, shows the
/// browser's folder, takes the keys and the wheel, and hands a chosen file to the controller. The rows are a
/// fixed set of buttons that show whichever entries are in view; they change only when the listing does.
/// </summary>
public sealed class LocalSongView : Component
{
    /// <summary>The folder the browser showed last, kept between runs.</summary>
    public const string LastFolderKey = "LastFolder@";

    public SelectSongScreen Screen = null!;
    public SceneObject Panel = null!;
    public UiTable Table = null!;
    public UiButton[] Rows = [];
    public UiLabel Path = null!, Problem = null!, Empty = null!;

    /// <summary>Adds the folder shown to the music library, or takes it out again when it is in.</summary>
    public UiButton LibraryFolder = null!;
    public UiScrollBar Bar = null!;

    public FileBrowser Browser { get; } = new() { VisibleRows = ScreenViews.BrowserRows };

    private bool _open;
    private bool _openedThisFrame;
    private int _shownVersion = -1;
    private float _wheel;

    protected override void Update()
    {
        bool browsing = Screen.LocalSongVisible && Screen.BrowseVisible;
        if (browsing != _open)
        {
            if (browsing) Open();
            else Close(resumeMusic: !Screen.LocalSongVisible);
        }
        if (!_open) return;
        if (_openedThisFrame) _openedThisFrame = false; // the key that opened the browser is not one for it
        else if (!Screen.GameLogic.MenuScreenUI.Loading && !Screen.LibraryVisible) ReadKeys();
        if (Browser.Version != _shownVersion) Show();
    }

    // The selection is leaving (a song starts): the browser goes with it without waking the menu music.
    protected override void OnDisable()
    {
        if (_open && !Screen.LocalSongVisible) Close(resumeMusic: false);
        else if (Root() is { } root) root.KeyboardNavigation = true;
    }

    protected override void OnEnable()
    {
        if (_open && Root() is { } root) root.KeyboardNavigation = false;
    }

    /// <summary>A click on row <paramref name="index"/> in view: into a folder, or play the song.</summary>
    public void ActivateRow(int index)
    {
        if (Screen.GameLogic.MenuScreenUI.Loading) return;
        Choose(Browser.Activate(Browser.Top + index));
    }

    private void Open()
    {
        _open = true;
        _openedThisFrame = true;
        Panel.SetActive(true);
        if (Root() is { } root)
        {
            root.Focused = null;
            root.KeyboardNavigation = false;
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Listed afresh every time: files may have come or gone since.
        Browser.OpenFirst(Browser.Folder, Preferences.GetString(LastFolderKey),
            Environment.GetFolderPath(Environment.SpecialFolder.MyMusic), home, Environment.CurrentDirectory);
        _shownVersion = -1;
    }

    private void Close(bool resumeMusic)
    {
        _open = false;
        Panel.SetActive(false);
        if (Root() is { } root) root.KeyboardNavigation = true;
        Remember();
        if (resumeMusic) Screen.GameLogic.SelectSongOnCloseLocalSong();
    }

    private void Remember()
    {
        if (Browser.Folder.Length > 0) Preferences.SetString(LastFolderKey, Browser.Folder);
    }

    private void ReadKeys()
    {
        var input = Input;
        if (input.GetKeyDown(Key.Down)) Browser.MoveSelection(1);
        else if (input.GetKeyDown(Key.Up)) Browser.MoveSelection(-1);
        else if (input.GetKeyDown(Key.PageDown)) Browser.MoveSelection(Browser.PageRows);
        else if (input.GetKeyDown(Key.PageUp)) Browser.MoveSelection(-Browser.PageRows);
        else if (input.GetKeyDown(Key.Home)) Browser.Select(0);
        else if (input.GetKeyDown(Key.End)) Browser.Select(Browser.Entries.Count - 1);
        else if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Left)) Browser.GoUp();
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Right)) Choose(Browser.ActivateSelected());

        // Three rows a notch; a touchpad's small turns add up.
        _wheel -= input.ScrollDelta * 3f;
        int rows = (int)_wheel;
        if (rows == 0) return;
        _wheel -= rows;
        Browser.Scroll(rows);
    }

    private void Choose(string? file)
    {
        if (file is null) return;
        Remember();
        Screen.GameLogic.SelectSongOnPickFile(file);
    }

    // Runs only when the listing, the selection or the scroll changed.
    private void Show()
    {
        _shownVersion = Browser.Version;
        var entries = Browser.Entries;
        for (int i = 0; i < Rows.Length; i++)
        {
            int index = Browser.Top + i;
            var row = Rows[i];
            bool used = index < entries.Count;
            if (row.SceneObject.ActiveSelf != used) row.SceneObject.SetActive(used);
            if (!used) continue;
            var entry = entries[index];
            row.Text = entry.Label;
            (row.Icon, row.IconColor) = entry.Kind switch
            {
                FileBrowser.EntryKind.Parent => ("icon_back", UiTheme.TextMuted),
                FileBrowser.EntryKind.Folder => ("icon_folder", UiTheme.Amber),
                _ => ("icon_music", UiTheme.Teal),
            };
            row.TextColor = index == Browser.Selected ? UiTheme.Amber : UiTheme.Text;
        }
        int focused = Browser.Selected - Browser.Top;
        Table.FocusedIndex = focused >= 0 && focused < Rows.Length ? focused : -1;
        Path.Text = FileBrowser.ShortPath(Browser.Folder, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        ShowLibraryFolder();
        Problem.Text = Browser.Problem ?? "";
        Empty.SceneObject.SetActive(Browser.IsEmpty);
        (Bar.Count, Bar.InView, Bar.First) = (entries.Count, Rows.Length, Browser.Top);
    }

    /// <summary>The Add to Library button: the folder shown goes into the music library, or out when it is in.</summary>
    public void ToggleLibraryFolder()
    {
        if (IsLibraryFolder()) Screen.GameLogic.SelectSongOnRemoveLibraryFolder(Browser.Folder);
        else Screen.GameLogic.SelectSongOnAddLibraryFolder(Browser.Folder);
        ShowLibraryFolder();
    }

    private bool IsLibraryFolder() =>
        LibraryFolders.IsAdded(Preferences.GetString(LibraryFolders.AddedKey), Browser.Folder);

    private void ShowLibraryFolder()
    {
        if (LibraryFolder is null) return;
        LibraryFolder.Text = IsLibraryFolder() ? "Remove from Library" : "Add to Library";
    }

    private UiRoot? Root() => Screen.GameLogic.UiRoot?.GetComponent<UiRoot>();
}
