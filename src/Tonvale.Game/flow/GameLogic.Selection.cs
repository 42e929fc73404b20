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

    /// <summary>The menu's Rate button: the game's store page.</summary>
    public void MenuOnClickRateGame() => Info.RateApp();

    /// <summary>The menu's More Games button: the developer's page.</summary>
    public void MenuOnClickMoreGame() => Info.OpenDeveloperPage();
}
