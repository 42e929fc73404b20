namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    public void SelectSongOnClickBack()
    {
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.SceneObject.SetActive(true);
        MainCamera.Enabled = true;
    }

    public void MenuOnClickRateGame() => Info.RateGame();
    public void MenuOnClickMoreGame() => Info.MoreGame();
}
