using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

/// <summary>
/// What the screens look like: the UI root on the interface object and, under each screen's object, its
/// widgets, with buttons wired to the screen's operations and a small view component per screen that shows
/// the screen's values. Everything is laid out on a 1280×720 canvas that the root scales to the window.
/// </summary>
public static partial class ScreenViews
{
    public static UiRoot Build(GameScene scene, SceneObject uiRoot, GameLogic logic)
    {
        // Built once: a second call finds the root in place and leaves the screens as they are.
        if (uiRoot.GetComponent<UiRoot>() is { } built) return built;
        var root = uiRoot.AddComponent<UiRoot>();
        BuildMenu(scene, logic.MenuScreenUI);
        BuildSelectSong(scene, logic.SelectSongScreenUI, logic);
        BuildSettings(scene, logic.SettingScreenUI);
        BuildCalibrate(scene, logic.CalibrateScreenUI, logic);
        BuildIngame(scene, logic.IngameScreenUI);
        BuildPause(scene, logic.PauseScreenUI);
        BuildEndgame(scene, logic.EndgameScreenUI);
        BuildLoading(scene, logic.LoadingScreenUI.SceneObject);
        return root;
    }

    // The screen's own object becomes a panel over the whole canvas, so its widgets are placed in it.
    /// <param name="spanWindow">Lay the screen out over the whole window rather than the centred canvas, so
    /// that what is anchored to an edge stays at the window's edge on any shape (the in-game display).</param>
    private static SceneObject ScreenPanel(SceneObject screen, bool backdrop, bool spanWindow = false)
    {
        screen.AddComponent(new UiPanel { FillWindow = spanWindow }).Place(UiPlacement.Fill());
        if (backdrop)
        {
            var back = screen.Scene.CreateObject("Backdrop", screen);
            back.AddComponent(new UiSprite { SpriteName = "backdrop", FillWindow = true, BlocksPointer = true });
        }
        return screen;
    }

    private static SceneObject Group(SceneObject parent, string name, UiPlacement place, string? sprite = null)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        var panel = obj.AddComponent(new UiPanel());
        if (sprite is not null) { panel.SpriteName = sprite; panel.Color = Color.White; }
        panel.Place(place);
        return obj;
    }

    private static UiButton Button(SceneObject parent, string name, string text, string sprite, string? icon, UiPlacement place, Action? onClick, float fontSize = 30f)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<UiClickSound>();
        var button = obj.AddComponent(new UiButton { Text = text, NormalSprite = sprite, Icon = icon, FontSize = fontSize });
        if (sprite == "button_amber") button.TextColor = UiTheme.TextDark;
        button.Place(place);
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    private static UiLabel Label(SceneObject parent, string name, string text, float size, UiPlacement place, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        var label = obj.AddComponent(new UiLabel { Text = text, FontSize = size, Align = align, Shadow = true });
        if (color is { } c) label.Color = c;
        label.Place(place);
        return label;
    }

    /// <summary>A screen's title at the top of the canvas, with a short accent line under it.</summary>
    private static UiLabel Title(SceneObject screen, string text)
    {
        var title = Label(screen, "Title", text, 54, new UiPlacement(Anchor.Top, 0, 34, 900, 70));
        title.ShadowOffset = new(0, 4);
        var line = screen.Scene.CreateObject("Title Line", screen);
        line.AddComponent(new UiPanel { Color = UiTheme.Orange, CornerRadius = 2 }).Place(Anchor.Top, 0, 108, 120, 4);
        return title;
    }

    private static UiLabel Hint(SceneObject screen, string text) =>
        Label(screen, "Hint", text, 18, new UiPlacement(Anchor.Bottom, 0, -14, 900, 28), UiTheme.TextMuted);

    private static SceneObject Overlay(SceneObject screen, float dim)
    {
        var obj = screen.Scene.CreateObject("Dim", screen);
        obj.AddComponent(new UiPanel { Color = new Color(0.02f, 0.01f, 0.04f, dim), FillWindow = true, BlocksPointer = true });
        return obj;
    }
}

/// <summary>A number's text, made again only when the number changes.</summary>
internal struct CachedNumber
{
    private int _value;
    private string? _text;

    public string Format(int value)
    {
        if (_text is null || value != _value)
        {
            _value = value;
            _text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _text;
    }
}

/// <summary>Texts of small whole numbers made once: percentages and multipliers.</summary>
internal static class NumberTexts
{
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
    private static readonly string[] Multipliers = Enumerable.Range(0, 11).Select(i => "x" + i).ToArray();

    public static string Percent(int value) => Percents[Math.Clamp(value, 0, 100)];

    public static string Multiplier(int value) => Multipliers[Math.Clamp(value, 1, 10)];
}
