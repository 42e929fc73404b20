namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    /// <summary>The selection's Back button: the menu again, as Escape does there.</summary>
    public void SelectSongOnClickMenu()
    {
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.SceneObject.SetActive(true);
        MainCamera.Enabled = true;
    }

    /// <summary>Closes the local-song panel; the selection screen stays.</summary>
    public void SelectSongOnClickBack()
    {
        SelectSongScreenUI.LocalSongVisible = false;
        MenuScreenUI.RockVisible = true;
        SelectSongScreenUI.SceneObject.SetActive(true);
    }

    public void MenuOnClickRateGame() => Info.RateGame();
    public void MenuOnClickMoreGame() => Info.MoreGame();
}
