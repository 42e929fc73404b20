/*
 * Builds the main menu and the loading screen, and keeps the menu's changing parts up to date.
 * BuildMenu wires its buttons straight to MenuScreen methods and attaches three small components
 * that poll on every Update: LinkButtons for the two optional buttons, MenuView for the score
 * total and FloatGently for the logo. They share no state with one another. The loading screen
 * gets no such component here; its builder only places a spinner and a text.
 */
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildMenu(GameScene scene, MenuScreen menu)
    {
        var screen = ScreenPanel(menu.SceneObject, backdrop: true);

        var logo = scene.CreateObject("Logo", screen);
        var pick = logo.AddComponent(new UiSprite { SpriteName = "logo" });
        pick.Place(Anchor.Top, 0, 46, 150, 150);
        logo.AddComponent(new FloatGently { Sprite = pick });
        var title = Label(screen, "Title", "Guitar Tonvale", 84, new UiPlacement(Anchor.Top, 0, 206, 1000, 104));
        title.ShadowOffset = new(0, 5);
        var line = scene.CreateObject("Title Line", screen);
        line.AddComponent(new UiPanel { Color = UiTheme.Orange, CornerRadius = 2 }).Place(Anchor.Top, 0, 312, 160, 4);

        var play = Button(screen, "Play", "Play", "button_orange", "icon_play", new UiPlacement(Anchor.Top, 0, 368, 380, 96), menu.Play, fontSize: 42);
        play.IconSize = 44;
        play.IsDefault = true;

        // Three buttons of 264 in a row of 840 leave two gaps of 24. Each has its own anchor, so
        // hiding one does not move the others.
        var row = Group(screen, "Buttons", new UiPlacement(Anchor.Top, 0, 500, 840, 72));
        var more = Button(row, "More Games", "More Games", "button_purple", "icon_more", new UiPlacement(Anchor.Left, 0, 0, 264, 72), menu.MoreGame, 27);
        var rate = Button(row, "Rate", "Rate", "button_teal", "icon_star", new UiPlacement(Anchor.Center, 0, 0, 264, 72), menu.RateGame, 27);
        // Put on the screen and not on either button, so it does not sit on an object that it
        // switches off itself.
        screen.AddComponent(new LinkButtons { Info = menu.GameLogic.Info, Rate = rate, MoreGames = more });
        Button(row, "Settings", "Settings", "button_grey", "icon_settings", new UiPlacement(Anchor.Right, 0, 0, 264, 72), menu.Setting, 27);

        var total = Label(screen, "Total Score", "", 26, new UiPlacement(Anchor.Top, 0, 596, 800, 36), UiTheme.Amber);
        menu.SceneObject.AddComponent(new MenuView { Screen = menu, Total = total });

        Hint(screen, "Enter or click to choose  ·  arrows move  ·  Esc quits");
    }

    private static void BuildLoading(GameScene scene, SceneObject loading)
    {
        var screen = ScreenPanel(loading, backdrop: true);
        scene.CreateObject("Spinner", screen).AddComponent(new UiSpinner()).Place(Anchor.Center, 0, -30, 84, 84);
        Label(screen, "Text", "Loading…", 40, new UiPlacement(Anchor.Center, 0, 60, 600, 60));
    }
}

/// <summary>Shows the Rate and More Games buttons only when the release names the page they open.</summary>
public sealed class LinkButtons : Component
{
    public Device.CompanyInfo Info = null!;
    public UiButton Rate = null!, MoreGames = null!;

    /// <summary>
    /// Polled each frame, so a change in Info shows without an event; SetActive is called only when
    /// the state differs.
    /// </summary>
    protected override void Update()
    {
        if (Rate.SceneObject.ActiveSelf != Info.CanRate) Rate.SceneObject.SetActive(Info.CanRate);
        if (MoreGames.SceneObject.ActiveSelf != Info.CanShowDeveloperPage) MoreGames.SceneObject.SetActive(Info.CanShowDeveloperPage);
    }
}

/// <summary>Shows the total of the best scores under the menu's buttons, once there is one.</summary>
public sealed class MenuView : Component
{
    public MenuScreen Screen = null!;
    public UiLabel Total = null!;

    /// <summary>
    /// Starts at -1 so that a first total of 0 still counts as a change and sets the empty text.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        int total = Screen.TotalScore;
        if (total == _shown) return;
        _shown = total;
        // The invariant culture fixes the separator whatever the system's language: 12345 reads
        // "12,345".
        Total.Text = total > 0 ? "Total of best scores: " + total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>Lets a picture hover up and down a few units, slowly: the menu's logo breathes.</summary>
public sealed class FloatGently : Component
{
    public UiSprite Sprite = null!;
    public float Amplitude = 5f;
    public float Period = 3.2f;

    /// <summary>
    /// Position within one swing, as a fraction from 0 up to but not including 1.
    /// </summary>
    private float _phase;
    /// <summary>
    /// The resting height, NaN until the first Update reads it. It is read then and not at
    /// construction because Sprite is placed by the builder; later changes to the sprite's Y are
    /// overwritten.
    /// </summary>
    private float _baseY = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(_baseY)) _baseY = Sprite.Offset.Y;
        // With a period of 3.2 s, a frame of 0.016 s adds 0.005. Wrapping at 1 causes no jump, as
        // the sine is the same at both ends. Period must not be zero, or the phase turns into NaN.
        _phase = (_phase + Clock.UnscaledDeltaTime / Period) % 1f;
        // At phase 0.25 the sine is 1, so a logo resting at 46 stands at 51; at 0.75 it stands at
        // 41.
        Sprite.Offset = Sprite.Offset with { Y = _baseY + Amplitude * MathF.Sin(_phase * MathF.Tau) };
    }
}
