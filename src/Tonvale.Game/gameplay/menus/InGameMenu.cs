namespace Tonvale.Game.Gameplay.Menus;

/// <summary>The pause menu: the song player stops while it shows; Resume plays on, the other button goes back to the list.</summary>
public sealed class InGameMenu : BaseMenu
{
    public override void OnShowMenu() => Player.Pause();

    protected override void DrawMenu()
    {
        Gui.Label(Row(50, 110), "Pause", TextStyle);
        Gui.Label(Row(210, 50), Player.Song.Name, TextStyle);
        float step = Gui.ButtonStep;
        var area = new Engine.Rendering.Rect(Gui.Width * 0.5f - 250 * Gui.Scale, Gui.Height * 0.5f - step, 500 * Gui.Scale, 2 * step);
        if (Gui.Button(Gui.ButtonIn(area, 0), "Resume"))
        {
            HideMenu();
            Player.Play();
        }
        else if (Gui.Button(Gui.ButtonIn(area, 1), "Back to Main Menu"))
        {
            BackToMainMenu();
        }
    }
}
