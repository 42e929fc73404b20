using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay.Menus;

/// <summary>
/// The base of the three small menus drawn straight over the play scene: it keeps whether the menu is
/// shown and draws the darkened backdrop; each menu draws its texts and buttons.
/// </summary>
public abstract class BaseMenu : Component
{
    /// <summary>The menu's look while it draws; the default look when none is set.</summary>
    public MenuSkin? CustomSkin;

    /// <summary>The style of every label of the menu.</summary>
    public MenuTextStyle TextStyle = new();

    /// <summary>The menu draws only while this is true.</summary>
    public bool isVisible;

    private static readonly MenuSkin DefaultSkin = new();
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);

    protected readonly MenuGui Gui = new();

    public void ShowMenu()
    {
        isVisible = true;
        Gui.Focus = 0;
        OnShowMenu();
    }

    public void HideMenu()
    {
        isVisible = false;
        OnHideMenu();
    }

    public virtual void OnShowMenu() { }
    public virtual void OnHideMenu() { }

    /// <summary>Darkens the whole window behind the menu.</summary>
    public void DrawBackground() => Gui.FillScreen(Backdrop);

    protected GuitarGameplay Gameplay => SceneObject.GetRequiredComponent<GuitarGameplay>();
    protected SongPlayer Player => SceneObject.GetRequiredComponent<SongPlayer>();

    protected override void OnGui(IDrawContext draw)
    {
        if (!isVisible) return;
        Gui.Begin(draw, Input, CustomSkin ?? DefaultSkin);
        DrawBackground();
        DrawMenu();
        Gui.End();
    }

    /// <summary>Draws the menu's texts, then its buttons, and acts on a click.</summary>
    protected abstract void DrawMenu();

    /// <summary>A rectangle spanning the window's width at a reference top and height.</summary>
    protected Rect Row(float top, float height) => new(0, top * Gui.Scale, Gui.Width, height * Gui.Scale);

    /// <summary>The same as the pause menu's "Back to Main Menu": play stops and the song list comes back.</summary>
    protected void BackToMainMenu()
    {
        HideMenu();
        Gameplay.StopPlaying();
        if (SceneObject.GetComponent<MainMenu>() is { } main) main.ShowMenu();
    }
}
