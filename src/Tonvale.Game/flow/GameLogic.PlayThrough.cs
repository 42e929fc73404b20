namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    public void IngameOnClickPause() => PauseSong();

    /// <summary>Escape during play: the same as the pause button.</summary>
    public void IngameOnBackPause() => PauseSong();

    public void PauseOnClickResume()
    {
        Log.Info("PauseOnClickResume");
        Clock.TimeScale = 1f;
        Guitar.Resume();
        GenerateSong.ResumeGenerate();
        PauseScreenUI.SceneObject.SetActive(false);
        MainCamera.Enabled = true;
        Touch.Enabled = true;
    }

    public void PauseOnClickMenu()
    {
        AdManager.ShowBigBanner();
        Clock.TimeScale = 1f;
        AnimatorLight.SceneObject.SetActive(true);
        AnimatorLight.SetTrigger("Play");
        Guitar.StopPlaying();
        MainCamera.Enabled = true;
        Touch.Enabled = false;
        BackToMenu();
        ResetPlayDisplay();
        AudioBackground.Play();
    }

    public void EndgameOnClickSelect()
    {
        Guitar.StopPlaying();
        IngameScreenUI.SceneObject.SetActive(false);
        PauseScreenUI.SceneObject.SetActive(false);
        EndgameScreenUI.SceneObject.SetActive(false);
        SelectSongScreenUI.SceneObject.SetActive(true);
        ResetPlayDisplay();
        AudioBackground.Play();
    }

    public void EndgameOnClickReplay()
    {
        Guitar.StopPlaying();
        EndgameScreenUI.SceneObject.SetActive(false);
        IngameScreenUI.SceneObject.SetActive(false);
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = true;
        ResetPlayDisplay();
    }

    private void PauseSong()
    {
        Guitar.Pause();
        GenerateSong.PauseGenerate();
        Clock.TimeScale = 0f;
        PauseScreenUI.SceneObject.SetActive(true);
        MainCamera.Enabled = false;
        Touch.Enabled = false;
    }

    /// <summary>Zeroes the play counters and hides the combo and grade word.</summary>
    private void ResetPlayDisplay()
    {
        ZeroPlayCounters();
    }

    private void ZeroPlayCounters()
    {
        _oldScore = 0;
        _numPerfect = _numGreat = _numGood = _numBad = 0;
        _oldX = 0;
    }
}
