using System.Globalization;
using Tonvale.Engine.Audio;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Flow;

public sealed partial class GameLogic
{
    /// <summary>The selection's Play button: plays the built-in song of the focused row, if it is one.</summary>
    public void MenuOnClickPlaySong()
    {
        // The row of one's own song plays the remembered song chosen on it, or opens the songs to choose
        // from; either way the menu stays lit and heard until a song really starts.
        if (SelectSongScreenUI.Visible && SelectSongScreenUI.SongLocalVisible && !MenuScreenUI.SongTable.Exists(s => s.Id == LastId))
        {
            if (SelectSongScreenUI.IsLocalSelect && MenuScreenUI.RockSongTable.Exists(s => s.Id == _lastIdLocal)) PlayStoredSong(_lastIdLocal);
            else SelectSongOnClickLocalSong();
            return;
        }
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
            _currentSource = null;
            PlayOnePreloadSong(table[i], PreLoadFiles.ElementAtOrDefault(i));
            return;
        }
    }

    private void PlayOnePreloadSong(SongItem song, string? file)
    {
        Log.Info("PlayOnePreloadSong YYYYYYYYYYYYYYYYYYYYYYY");
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = true;
        AnimatorDisc.SetTrigger("Play");
        ReleaseOtherSongs(_currentClip!);
        StartChart(song.Name, song.Band, _currentClip!, file);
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

    /// <summary>
    /// On the main menu no song is playing: the built-in songs and the last song of one's own give up their
    /// samples (they decode again when next played, as after a game start). The menu music keeps its own.
    /// </summary>
    public void ReleaseIdleSongs()
    {
        if (!MenuScreenUI.Visible || IngameScreenUI.Visible) return;
        foreach (AudioClip? clip in PreLoadClip)
            if (!ReferenceEquals(clip, AudioBackground.Clip)) clip?.Release();
        if (!ReferenceEquals(_lastLocalSong, AudioBackground.Clip)) _lastLocalSong?.Release();
    }

    /// <summary>Plays a song picked on the device; its chart is named "Temp" and the mode.</summary>
    public void PlaySongNative(AudioClip clip)
    {
        // The picker tells which file this is just before; a replay plays the last one again.
        var source = PendingSongSource ?? (ReferenceEquals(clip, _lastLocalSong) ? _lastLocalSource : null);
        PendingSongSource = null;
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
        _currentSource = null;
        if (source is not null) RememberSong(source with { NamedByTitle = false }, clip);
        else _lastLocalSource = null;
        StartChart(song.Name, song.Band, _currentClip, source?.Path);
        BeginIngameDisplay();
    }

    /// <summary>
    /// Plays a file given from outside the menus (the command line) under its own title and performer.
    /// It counts as a song of one's own: a replay plays the same clip again.
    /// </summary>
    /// <param name="file">The song's file, when it has one: the song is remembered and its charts are kept by its content.</param>
    public void PlayGivenSong(string title, string band, AudioClip clip, string? file = null)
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
        _currentSource = null;
        _lastLocalSource = new SongSource(file ?? "", title, band, NamedByTitle: true);
        if (file is not null) RememberSong(_lastLocalSource, clip);
        StartChart(title, band, clip, file);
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
        StopCoEnableLight();
        MainCamera.Enabled = true;
        Touch.Enabled = false;
        // Left midway, a song of one's own is still the one chosen on the own-song row, as after its results.
        ChoosePlayedOwnSong();
        BackToMenu();
        ResetPlayDisplay();
        AudioBackground.Play();
    }

    public void EndgameOnClickSelect()
    {
        Guitar.StopPlaying();
        StopCoEnableLight();
        IngameScreenUI.SceneObject.SetActive(false);
        PauseScreenUI.SceneObject.SetActive(false);
        EndgameScreenUI.SceneObject.SetActive(false);
        SelectSongScreenUI.SceneObject.SetActive(true);
        ChoosePlayedOwnSong();
        ResetPlayDisplay();
        AudioBackground.Play();
    }

    /// <summary>A built-in song keeps its row; a song of one's own that was just played becomes the own-song row's.</summary>
    private void ChoosePlayedOwnSong()
    {
        if (!IsPreloadSong && _currentSource is { } played && FindStored(played.Path) is { } entry) FocusStoredSong(entry);
    }

    public void EndgameOnClickReplay()
    {
        Guitar.StopPlaying();
        StopCoEnableLight();
        EndgameScreenUI.SceneObject.SetActive(false);
        IngameScreenUI.SceneObject.SetActive(false);
        SelectSongScreenUI.SceneObject.SetActive(false);
        MenuScreenUI.Loading = true;
        ResetPlayDisplay();
        if (IsPreloadSong) MenuOnClickPlaySong();
        else if (_lastLocalSong is null) return;
        // A file started under its own title comes back under it, not as a device song's "Temp".
        else if (_lastLocalSource is { NamedByTitle: true } given)
            PlayGivenSong(given.Title, given.Band, _lastLocalSong, given.Path.Length > 0 ? given.Path : null);
        else PlaySongNative(_lastLocalSong);
    }

    /// <summary>The song's audio has reached its end: show the results of the play.</summary>
    public void IngameFinshSong()
    {
        if (PlaylistActive)
        {
            PlaylistSongFinished?.Invoke();
            return;
        }
        AdManager.ShowBigBanner();
        StopCoEnableLight();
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
        // Classic plays keep their best scores and charts here; Precise keeps its own.
        results.NewBest = Guitar.Style == PlayStyle.Classic && RecordBestScore(results.FinalScore);
        if (Guitar.Style == PlayStyle.Classic) SaveChart();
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

    /// <summary>True while no grade or score of a play is counted (as after each end of a play; a new play's
    /// display sets its multiplier at once, so that one is left out).</summary>
    internal bool PlayCountersAreZero =>
        _oldScore == 0 && _numPerfect == 0 && _numGreat == 0 && _numGood == 0 && _numBad == 0;

    private void ZeroPlayCounters()
    {
        _oldScore = 0;
        _numPerfect = _numGreat = _numGood = _numBad = 0;
        _oldX = 0;
    }
}
