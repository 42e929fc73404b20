using Tonvale.Analysis;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;
using Tonvale.Rhythm;

namespace Tonvale.Game.Generation;

/// <summary>
/// Makes the chart of a song while it plays: opens an empty working chart, has the song analysed,
/// starts the play at once, and turns each beat and onset that the analysis player passes into a try
/// to place a note. The first beat sets the chart's tempo.
/// </summary>
public sealed partial class GenerateSongData : Component
{
    /// <summary>The difficulty modes.</summary>
    public enum PlayMode
    {
        Easy = 0,
        Normal = 1,
        Expert = 2,
    }

    public Flow.GameLogic GameLogic = null!;
    public Gameplay.GuitarGameplay Guitar = null!;
    public RhythmAnalyzer analyzer = null!;
    public AnalysisPlayer player = null!;
    public EventProvider eventProvider = null!;
    private List<ChromaFeature> chromaFeatures = null!;
    public LocalSong LocalSong = null!;
    public float EasyBPM = 72f;
    private float BPM;

    protected override void Awake()
    {
        analyzer.Initialized += OnInitialized;
        eventProvider.Register(OnBeat);
        eventProvider.Register(OnOnset);
        chromaFeatures = new List<ChromaFeature>(16);
    }

    protected override void Start() => Log.Info(Scene.PersistentDataPath);

    /// <summary>Starts generating and playing one song.</summary>
    public void PlayLocalSong(string songName, string band, PlayMode mode, AudioClip songClip, AudioClip visualClip)
    {
        string chartName = songName + " - " + mode;
        if (GameLogic.Style == PlayStyle.Precise)
        {
            PlayPreciseSong(chartName, band, mode, songClip, visualClip);
            return;
        }
        _precise = null;
        Guitar.Style = PlayStyle.Classic;
        LocalSong.Create(chartName, band, EasyBPM, 4, songClip);
        player.Stop();
        player.Data = analyzer.Analyse(visualClip, 6f);
        BPM = 0;
        PlaySong();
    }

    /// <summary>
    /// Plays a chart kept from an earlier play instead of generating one: false, with nothing started, when
    /// there is none under <paramref name="chartKey"/> or it can't be used. The chart takes this play's name.
    /// </summary>
    public bool PlaySavedSong(string songName, string band, PlayMode mode, AudioClip songClip, string chartKey)
    {
        string chartName = songName + " - " + mode;
        _precise = null;
        Guitar.Style = PlayStyle.Classic;
        LocalSong.Create(chartName, band, EasyBPM, 4, songClip);
        if (!LocalSong.Load(chartKey, songClip)) return false;
        LocalSong.LocalSongData.Name = chartName;
        analyzer.Cancel();
        player.Stop();
        player.Data = null;
        BPM = LocalSong.LocalSongData.BeatsPerMinute;
        Guitar.StartPlayingLocalSong(true);
        ShowPlay();
        Log.Info($"Playing the kept chart of {chartName}: {LocalSong.LocalSongData.Notes.Count} notes");
        return true;
    }

    /// <summary>
    /// Takes the working chart's audio away, stops the analysis player and ends the analysis: a song left
    /// during its lead-in must not have its player started, or its tempo set, once its first seconds are in.
    /// </summary>
    public void StopGenerate()
    {
        LocalSong.LocalSongData.BackgroundTrack = null;
        _precise = null;
        _preciseWaiting = false;
        analyzer.Cancel();
        player.Stop();
        player.Data = null;
    }

    public void StopLocalSong() => player.Stop();
    public void PauseGenerate() => player.Pause();
    public void ResumeGenerate() => player.UnPause();

    private void PlaySong()
    {
        Guitar.StartPlayingLocalSong(false);
        ShowPlay();
    }

    private void ShowPlay()
    {
        GameLogic.IngameScreenUI.SceneObject.SetActive(true);
        GameLogic.MainCamera.Enabled = true;
        GameLogic.Touch.Enabled = true;
        GameLogic.StartCoEnableLight();
        GameLogic.IngameScreenUI.MaxLength = LocalSong.LocalSongData.GetLengthInSeconds();
    }

    // Only the analysis of the song being played may start the player.
    private void OnInitialized(AnalysisData data)
    {
        if (_precise is not null)
        {
            if (_preciseWaiting) StartPrecisePlay(data);
            return;
        }
        if (ReferenceEquals(data, player.Data)) player.Play();
    }

    protected override void Update() => UpdatePrecise();

    private void OnBeat(BeatFeature beat)
    {
        if (_precise is not null)
        {
            _precise.AddBeat(beat.Time, beat.Bpm);
            return;
        }
        if (LocalSong.InsertNote(beat.Time, out var note, out int position) && position != -1)
            Guitar.InsertNoteObjects(note!);
        if (BPM == 0)
        {
            BPM = MathF.Round(beat.Bpm * 10f, MidpointRounding.ToEven) / 10f - 30f;
            LocalSong.SetBPM(BPM);
        }
    }

    private void OnOnset(OnsetFeature onset)
    {
        if (_precise is not null)
        {
            _precise.AddOnset(onset.Time, onset.Strength);
            return;
        }
        chromaFeatures.Clear();
        player.Data?.GetIntersectingChroma(chromaFeatures, onset.Time, onset.Time);
        var mode = GameLogic.GenMode;
        if (mode is PlayMode.Normal or PlayMode.Expert
            && LocalSong.InsertNote(onset.Time, out var note, out int position) && position != -1)
            Guitar.InsertNoteObjects(note!);
        if (chromaFeatures.Count == 0 && mode == PlayMode.Expert
            && LocalSong.InsertNote(onset.Time, out var second, out int secondPosition) && secondPosition != -1)
            Guitar.InsertNoteObjects(second!);
    }
}
