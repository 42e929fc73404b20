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

    /// <summary>The song's audio has reached its end: show the results of the play.</summary>
    public void IngameFinshSong()
    {
        AdManager.ShowBigBanner();
        AnimatorLight.SceneObject.SetActive(true);
        AnimatorLight.SetTrigger("Play");
        MainCamera.Enabled = false;
        Touch.Enabled = false;
        IngameScreenUI.SceneObject.SetActive(false);
        EndgameScreenUI.SceneObject.SetActive(true);
        HideEffectCombo();
        IngameScreenUI.EffectVisible = false;

        var results = EndgameScreenUI;
        results.SongName = LocalSong.LocalSongData.Name;
        results.NoteHit = Guitar.NumNotesHit;
        results.MaxNote = Guitar.NumNotesHit + Guitar.NumNotesMissed;
        results.Streak = Guitar.MaxStreak;
        results.Percent = MathF.Floor(results.NoteHit / results.MaxNote * 100f);
        results.MaxCombo = Guitar.GetMaxCombo();
        results.Miss = (int)Guitar.NumNotesMissed;
        results.Perfect = _numPerfect;
        results.Great = _numGreat;
        results.Good = _numGood;
        results.Bad = _numBad;
        results.FinalScore = (int)IngameScreenUI.Score;
        // A play without a single note would divide 0 by 0: show a dash rather than "NaN%".
        if (results.MaxNote > 0)
        {
            results.HitRateText = ((int)results.Percent).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
        else
        {
            results.Percent = 0;
            results.HitRateText = "-";
        }
        Log.Info($"Song finished: {results.SongName}, hit {results.NoteHit} of {results.MaxNote}, score {results.FinalScore}");
        SongFinished?.Invoke();

        ZeroPlayCounters();
        IngameScreenUI.Combo = 0;
    }

    /// <summary>Raised at the end of every song, after the results are filled (the program's script mode listens).</summary>
    public event Action? SongFinished;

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
        IngameScreenUI.Combo = 0;
        HideEffectCombo();
        IngameScreenUI.EffectVisible = false;
    }

    private void ZeroPlayCounters()
    {
        _oldScore = 0;
        _numPerfect = _numGreat = _numGood = _numBad = 0;
        _oldX = 0;
    }
}
