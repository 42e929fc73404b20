using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Generation;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// The guitar: the note field on the neck, its effects, and hit judgement and scoring. Sits on the scene
/// object "Guitar" beside the <see cref="SongPlayer"/> and the heard song's channel. This file holds the
/// fields, the set-up and starting and stopping play; the note field, the judgement and the effects live
/// in the partial files beside it.
/// </summary>
public sealed partial class GuitarGameplay : Component
{
    public const int NumStrings = ControlInput.NumStrings;

    /// <summary>Receives scores, combo, effects and the end of the song.</summary>
    public Flow.GameLogic Model = null!;

    /// <summary>Copied for every note; carries a sprite renderer.</summary>
    public SceneObject NoteTemplate = null!;

    /// <summary>Whole charts that can be played as they stand.</summary>
    public SongData[] Playlist = [];

    /// <summary>Stopped when play stops.</summary>
    public GenerateSongData GenerateSong = null!;

    /// <summary>The working chart that the generation fills while it is played.</summary>
    public SongData LocalSong = new();

    /// <summary>Plays "HitAnim" followed by the string index on every hit.</summary>
    public Animator AnimatorHit = null!;

    /// <summary>The child "Guitar Neck", whose material scrolls with the beat.</summary>
    public SceneObject GuitarNeckObject = null!;

    public ControlInput ControlInput = null!;
    public SongPlayer Player = null!;

    /// <summary>Element i shows <c>Player.Song.Notes[i]</c>.</summary>
    public List<SceneObject> NoteObjects = new();

    /// <summary>The note sprite of each string.</summary>
    public Sprite?[] Sprites = new Sprite?[NumStrings];

    public Color[] Colors = new Color[NumStrings];

    public float Score;
    public float Multiplier = 1f;
    public float Streak;
    public float MaxStreak;
    public float NumNotesHit;
    public float NumNotesMissed;

    /// <summary>A string that hit a note in this tick can hit no other.</summary>
    public bool[] HasHitNoteOnStringIndexThisFrame = new bool[NumStrings];

    /// <summary>Hold-trail template of string s at index s − 1 (string 0 has none).</summary>
    public SceneObject?[] Trails = [];

    private int _maxCombo;
    private bool _isCombo;

    protected override void Start()
    {
        Clock.TargetFrameRate = 60;
        Log.Info("targetFrameRate: " + Clock.TargetFrameRate);
        var guitar = Scene.Find("Guitar") ?? throw new InvalidOperationException("The scene has no Guitar.");
        ControlInput = guitar.GetRequiredComponent<ControlInput>();
        GuitarNeckObject = SceneObject.FindChild("Guitar Neck") ?? throw new InvalidOperationException("The guitar has no Guitar Neck.");
        Player = SceneObject.GetRequiredComponent<SongPlayer>();
        NoteObjects = new List<SceneObject>(1024);
        HasHitNoteOnStringIndexThisFrame = new bool[NumStrings];
        UpdateColorsArray();
    }

    /// <summary>Plays a whole chart of the playlist from its start.</summary>
    public void StartPlaying(int playlistIndex)
    {
        ResetGameStateValues();
        Style = PlayStyle.Classic;
        Player.SetSong(Playlist[playlistIndex]);
        CreateNoteObjects();
        Player.Play();
        StartCountdown();
    }

    /// <summary>Plays the working chart; its notes arrive one by one through <see cref="InsertNoteObjects"/> unless it has them already.</summary>
    public void StartPlayingLocalSong(bool hasData)
    {
        ResetGameStateValues();
        Style = PlayStyle.Classic;
        Player.SetSong(LocalSong);
        if (hasData) CreateNoteObjects();
        Player.Play();
        StartCountdown();
    }

    public void ResetGameStateValues()
    {
        NumNotesHit = 0;
        NumNotesMissed = 0;
        Score = 0;
        Multiplier = 1;
        Streak = 0;
        MaxStreak = 0;
        _shownPreciseScore = -1f;
        // The timing mark and running accuracy belong to the Precise play that set them; every play starts without.
        if (Model?.IngameScreenUI is { } screen) (screen.TimingMark, screen.AccuracyText) = ("", "");
    }

    public void StopPlaying()
    {
        GenerateSong.StopGenerate();
        Player.Stop();
        DestroyNoteObjects();
        // Count-in, texts, flames and hold routines all belong to this component.
        StopAllTasks();
        Array.Fill(_holdNote, -1);
        ResetFlames();
    }

    public void Pause()
    {
        if (Style == PlayStyle.Precise) PausePrecise();
        Player.Pause();
    }

    public void Resume()
    {
        // A string pressed while the pause screen showed plays no note.
        if (Style == PlayStyle.Precise) ControlInput.ResetButtonsJustPressedArray();
        Player.Play();
    }

    /// <summary>The song's audio has run out: notes left unjudged count as missed, then the results are shown.</summary>
    public void OnSongFinished()
    {
        MissNotesLeft();
        Model.IngameFinshSong();
    }

    /// <summary>The longest combo since the last call; reading it clears it.</summary>
    public int GetMaxCombo()
    {
        int combo = _maxCombo;
        _maxCombo = 0;
        return combo;
    }

    public float GetScore() => Score;
    public float GetMaximumStreak() => MaxStreak;
    public float GetNumNotesHit() => NumNotesHit;
    public float GetNumNotesMissed() => NumNotesMissed;
    public SongData[] GetPlaylist() => Playlist;
}
