using System.Globalization;
using Tonvale.Engine.Audio;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    /// <summary>The selection's Play button: plays the built-in song of the focused row, if it is one.</summary>
    public void MenuOnClickPlaySong()
    {
        AudioBackground.Stop();
        AnimatorLight.SceneObject.SetActive(false);
        IsPreloadSong = true;
        var table = MenuScreenUI.SongTable;
        for (int i = 0; i < table.Count; i++)
        {
            if (table[i].Id != LastId) continue;
            _currentClip = PreLoadClip[i];
            if (_currentClip is null)
            {
                // The song's file was missing when the game started (logged then): stay on the selection.
                Log.Warning("MenuOnClickPlaySong: no audio for " + table[i].Name);
                AnimatorLight.SceneObject.SetActive(true);
                AudioBackground.Play();
                return;
            }
            SetAudioTitle(table[i].Name);
            PlayOnePreloadSong(table[i]);
            return;
        }
    }

    private void PlayOnePreloadSong(SongItem song)
    {
        Log.Info("PlayOnePreloadSong YYYYYYYYYYYYYYYYYYYYYYY");
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = true;
        AnimatorDisc.SetTrigger("Play");
        ReleaseOtherSongs(_currentClip!);
        GenerateSong.PlayLocalSong(song.Name, song.Band, GenMode, _currentClip!, _currentClip!);
        BeginIngameDisplay();
    }

    /// <summary>The menu music and the built-in songs that are not about to play give up their samples (they
    /// decode again when next played); one still held by the player goes once the new song has taken its place.</summary>
    private void ReleaseOtherSongs(AudioClip playing)
    {
        AudioBackground.Clip?.Release();
        foreach (AudioClip? clip in PreLoadClip)
            if (clip is not null && !ReferenceEquals(clip, playing)) clip.Release();
    }

    /// <summary>Plays a song picked on the device; its chart is named "Temp" and the mode.</summary>
    public void PlaySongNative(AudioClip clip)
    {
        _lastLocalSong = clip;
        IsPreloadSong = false;
        Log.Info("PlaySongNative");
        var song = new SongItem(this) { Id = 4, Name = "Temp", Band = "Temp", Url = "Temp", IsPreloadSong = false };
        _currentClip = clip;
        AudioBackground.Stop();
        AnimatorLight.SceneObject.SetActive(false);
        IngameScreenUI.SceneObject.SetActive(true);
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = true;
        AnimatorDisc.SetTrigger("Play");
        ReleaseOtherSongs(_currentClip);
        GenerateSong.PlayLocalSong(song.Name, song.Band, GenMode, _currentClip, _currentClip);
        BeginIngameDisplay();
    }

    /// <summary>
    /// Plays a file given from outside the menus (the command line) under its own title and performer.
    /// It counts as a song of one's own: a replay plays the same clip again.
    /// </summary>
    public void PlayGivenSong(string title, string band, AudioClip clip)
    {
        _lastLocalSong = clip;
        IsPreloadSong = false;
        _currentClip = clip;
        AudioBackground.Stop();
        AnimatorLight.SceneObject.SetActive(false);
        BackToMenu();
        MenuScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = true;
        SetAudioTitle(title);
        AnimatorDisc.SetTrigger("Play");
        ReleaseOtherSongs(clip);
        GenerateSong.PlayLocalSong(title, band, GenMode, clip, clip);
        BeginIngameDisplay();
    }

    /// <summary>Shows the in-game screen without a song.</summary>
    public void MenuOnClickPlayLocalSong()
    {
        MenuScreenUI.SceneObject.SetActive(false);
        MainCamera.Enabled = false;
        IngameScreenUI.SceneObject.SetActive(true);
        BeginIngameDisplay();
        MainCamera.Enabled = true;
        Touch.Enabled = true;
        AudioBackground.Stop();
    }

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
        if (IsPreloadSong) MenuOnClickPlaySong();
        else if (_lastLocalSong is not null) PlaySongNative(_lastLocalSong);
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
        var inv = CultureInfo.InvariantCulture;
        results.LBScore.Text = results.FinalScore.ToString(inv);
        // A play without a single note would divide 0 by 0: a dash says there was nothing to hit.
        if (results.MaxNote > 0)
        {
            results.LBHitRate.Text = ((int)results.Percent).ToString(inv) + "%";
        }
        else
        {
            results.Percent = 0;
            results.LBHitRate.Text = "-";
        }
        results.LBCombo.Text = results.MaxCombo.ToString(inv);
        results.LBPerfect.Text = results.Perfect.ToString(inv);
        results.LBGreat.Text = results.Great.ToString(inv);
        results.LBGood.Text = results.Good.ToString(inv);
        results.LBBad.Text = results.Bad.ToString(inv);
        results.LBMiss.Text = results.Miss.ToString(inv);
        results.PreciseVisible = false;
        results.AdjustDone = false;
        if (Guitar.Style == PlayStyle.Precise) FillPreciseResults(results);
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
