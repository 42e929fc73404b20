using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay.Menus;

/// <summary>Lists the charts of the playlist and starts one. Shows itself when it starts.</summary>
public sealed class MainMenu : BaseMenu
{
    /// <summary>A line under the list (a chart's audio that could not be loaded, or an empty list), or empty.</summary>
    public string Message = "";

    /// <summary>Reference height of the button area; longer lists scroll with the wheel or the arrows.</summary>
    public const float AreaHeight = 400f;

    private int _top;
    private int _focus;

    /// <summary>Starts a chart; the playlist mode sets this to load its audio first. By default the chart plays as it stands.</summary>
    public Func<int, bool>? Choose;

    protected override void Start()
    {
        Gui.ArrowsMove = false;
        isVisible = true;
        OnShowMenu();
    }

    /// <summary>The button area in window pixels.</summary>
    public static Rect ButtonArea(float width, float height)
    {
        float s = MenuGui.ScaleFor(width, height);
        return new Rect(width * 0.5f - 250 * s, height * 0.5f - 20 * s, 500 * s, AreaHeight * s);
    }

    /// <summary>Where the button in view at <paramref name="row"/> is drawn, in the window of the last frame.</summary>
    public Rect ButtonAreaRow(int row) => Gui.ButtonIn(ButtonArea(Gui.Width, Gui.Height), row);

    /// <summary>What a chart's button says: band, " - ", name; the name alone when there is no band.</summary>
    public static string LabelOf(SongData chart) => chart.Band.Length > 0 ? chart.Band + " - " + chart.Name : chart.Name;

    protected override void DrawMenu()
    {
        Gui.Label(Row(50, 110), "Guitar Tonvale", TextStyle);
        Gui.Label(Row(230, 50), "Select your Song", TextStyle);

        var playlist = Gameplay.Playlist;
        var area = ButtonArea(Gui.Width, Gui.Height);
        int fits = Math.Max(1, (int)(area.Height / Gui.ButtonStep));
        _focus = Math.Clamp(_focus, 0, Math.Max(0, playlist.Length - 1));
        // The focused chart stays in view; the wheel moves the view.
        if (_focus < _top) _top = _focus;
        if (_focus >= _top + fits) _top = _focus - fits + 1;
        _top = Math.Clamp(_top - (int)Input.ScrollDelta, 0, Math.Max(0, playlist.Length - fits));

        Gui.Focus = _focus - _top;
        for (int i = _top; i < playlist.Length && i < _top + fits; i++)
        {
            if (!Gui.Button(Gui.ButtonIn(area, i - _top), Labels(playlist)[i])) continue;
            _focus = i;
            if (Choose is { } choose ? !choose(i) : !Play(i)) break;
            isVisible = false;
            OnHideMenu();
            break;
        }
        if (Message.Length > 0) Gui.Label(new Rect(0, area.Bottom + 10 * Gui.Scale, Gui.Width, 40 * Gui.Scale), Message, Small);
    }

    private bool Play(int i)
    {
        Gameplay.StartPlaying(i);
        return true;
    }

    private MenuTextStyle? _small;
    private MenuTextStyle Small => _small ??= new() { Size = 22f, Color = TextStyle.Color };

    // The buttons' texts, made once per playlist rather than every frame.
    private SongData[]? _labelsFor;
    private string[] _labels = [];

    private string[] Labels(SongData[] playlist)
    {
        if (ReferenceEquals(playlist, _labelsFor)) return _labels;
        _labelsFor = playlist;
        _labels = playlist.Select(LabelOf).ToArray();
        return _labels;
    }

    /// <summary>The keys that move between charts act on the whole list, not only those in view.</summary>
    protected override void Update()
    {
        if (!isVisible) return;
        int count = Gameplay.Playlist.Length;
        if (count == 0) return;
        if (Input.GetKeyDown(Key.Down)) _focus = (_focus + 1) % count;
        if (Input.GetKeyDown(Key.Up)) _focus = (_focus + count - 1) % count;
        if (Input.GetKeyDown(Key.PageDown)) _focus = Math.Min(count - 1, _focus + 5);
        if (Input.GetKeyDown(Key.PageUp)) _focus = Math.Max(0, _focus - 5);
    }
}
