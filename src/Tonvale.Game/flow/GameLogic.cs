using System.Collections;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;
using Tonvale.Game.Device;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Generation;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Flow;

/// <summary>
/// The game's controller: holds every screen and the gameplay, and is the only place where screens switch.
/// This file holds its fields, start-up, frame tick and the return to the menu; the other handlers live in
/// the partial files beside it.
/// </summary>
public sealed partial class GameLogic : Component
{
    public SceneObject UiRoot = null!;
    public EndgameScreen EndgameScreenUI = null!;
    public IngameScreen IngameScreenUI = null!;
    public MenuScreen MenuScreenUI = null!;
    public PauseScreen PauseScreenUI = null!;
    public SelectSongScreen SelectSongScreenUI = null!;
    public SettingScreen SettingScreenUI = null!;
    public LoadingScreen LoadingScreenUI = null!;
    public GuitarGameplay Guitar = null!;
    public GenerateSongData GenerateSong = null!;
    public SongPlayer Song = null!;
    public TouchControl Touch = null!;
    public CompanyInfo Info = null!;
    public Camera MainCamera = null!;
    public AudioChannel AudioBackground = null!;
    public AudioChannel AudioGame = null!;
    public AdUIManager AdManager = null!;
    public Animator AnimatorLight = null!;
    public Animator AnimatorDisc = null!;
    public Animator AnimatorEffect = null!;
    public LocalSong LocalSong = null!;
    public int TotalScore;
    public const int NumberLocalSong = 5;
    public const string Url = "";
    public PlayMode GenMode;

    /// <summary>The one place audio and input latency come from; Precise judgement and drawing apply them.</summary>
    public LatencyOffsets LatencyOffsets { get; } = new();
    public AudioClip?[] PreLoadClip = new AudioClip?[3];
    public AudioPicker AudioPicker = null!;
    private MusicPicker _musicPicker = null!;
    // Some of these are kept for the play-through and song tables, and some are read by nothing yet.
#pragma warning disable CS0169, CS0414, CS0649
    private static Vibrator? _vibration;
    private bool _isResPreload;
    private bool _isResLocal;
    private int _lastIdLocal = -1;
    public bool IsPreloadSong = true;
    private AudioClip? _lastLocalSong;
    private float _oldScore;
    private int _numPerfect, _numGreat, _numGood, _numBad;
    private float _oldX;
    public int LastId;
    private AudioClip? _currentClip;
#pragma warning restore CS0169, CS0414, CS0649

    /// <summary>The shared vibration bridge, made before the first frame tick.</summary>
    public static Vibrator? SharedVibrator => _vibration;

    /// <summary>True once the song tables were first shown (nothing reads it).</summary>
    internal bool TablesShown => _isResPreload || _isResLocal;

    protected override void Awake()
    {
        Scene.KeepScreenAwake = true;
        Touch.Enabled = false;
        _musicPicker = Scene.FindComponent<MusicPicker>()
            ?? throw new InvalidOperationException("The scene has no music picker.");
    }

    protected override void Start()
    {
        if (AdManager.IsConsentRecorded()) AdManager.Initialize();
        _vibration = new Vibrator(Scene);
        _vibration.Init();
        AudioPicker.AudioPickerErrorEvent += onAudioPickerError;
        AudioPicker.AudioPickerSuccessEvent += onAudioPickerSuccess;
        _musicPicker.AudioReady += OnAudioReady;
        _musicPicker.ProcessError += OnAudioProccessErrorEvent;

        string mode = Preferences.GetString("GenMode@");
        if (mode.Length == 0)
        {
            Preferences.SetString("GenMode@", "0");
            GenMode = PlayMode.Easy;
        }
        ChangeSpriteMode(mode);
        ApplyLatencySettings();
        LoadStyle();
        AnimatorLight.SetTrigger("Play");
        AudioBackground.Play();
        BackToMenu();
        LoadCatalogue();
        if (PlaylistActive)
        {
            // The playlist draws its own menus over the play scene: none of the screens, no menu music.
            MenuScreenUI.SceneObject.SetActive(false);
            AudioBackground.Stop();
            MainCamera.Enabled = true;
        }
    }

    /// <summary>The playlist's menus are in charge: the screens stay hidden and the end of a song goes to them.</summary>
    public bool PlaylistActive;

    /// <summary>Raised at the end of a playlist song instead of the results screen.</summary>
    public event Action? PlaylistSongFinished;

    protected override void Update()
    {
        FollowOutputChange();
        if (SettingScreenUI.Visible)
        {
            AudioBackground.Volume = SettingScreenUI.Music;
            AudioGame.Volume = SettingScreenUI.Music;
        }
        // Every song start raises Loading; it comes down once the song is heard, so Escape pauses it.
        if (MenuScreenUI.Loading && Song.IsSongPlaying) MenuScreenUI.Loading = false;
        if (PlaylistActive || !Input.GetKeyDown(Key.Escape)) return;
        if (PauseScreenUI.Visible || EndgameScreenUI.Visible) return;
        if (MenuScreenUI.Loading) return;
        if (MenuScreenUI.Visible) Scene.Quit();
        if (CalibrateScreenUI.Visible)
        {
            CalibrateScreenUI.Back();
            return;
        }
        if (SelectSongScreenUI.Visible && !SelectSongScreenUI.LocalSongVisible)
        {
            SelectSongScreenUI.SceneObject.SetActive(false);
            MenuScreenUI.SceneObject.SetActive(true);
            MainCamera.Enabled = true;
        }
        else if (SelectSongScreenUI.Visible && SelectSongScreenUI.LibraryVisible)
        {
            // The library closes; the song browser under it stays.
            SelectSongScreenUI.LibraryVisible = false;
        }
        else if (SelectSongScreenUI.Visible && SelectSongScreenUI.LocalSongVisible && SelectSongScreenUI.BrowseVisible && SelectSongScreenUI.BrowsingFromStored)
        {
            SelectSongOnCloseBrowser();
        }
        else if (SelectSongScreenUI.Visible && SelectSongScreenUI.LocalSongVisible)
        {
            SelectSongScreenUI.LocalSongVisible = false;
            SelectSongScreenUI.SceneObject.SetActive(true);
        }
        if (SettingScreenUI.Visible)
        {
            SettingScreenUI.SceneObject.SetActive(false);
            MenuScreenUI.SceneObject.SetActive(true);
            MainCamera.Enabled = true;
        }
        if (IngameScreenUI.Visible) IngameOnBackPause();
    }

    /// <summary>Shows the main menu screen alone.</summary>
    public void BackToMenu()
    {
        MenuScreenUI.SceneObject.SetActive(true);
        SettingScreenUI.SceneObject.SetActive(false);
        CalibrateScreenUI.SceneObject.SetActive(false);
        SelectSongScreenUI.SceneObject.SetActive(false);
        LoadingScreenUI.SceneObject.SetActive(false);
        IngameScreenUI.SceneObject.SetActive(false);
        EndgameScreenUI.SceneObject.SetActive(false);
        PauseScreenUI.SceneObject.SetActive(false);
    }

    /// <summary>The main menu's Play button: opens the song selection.</summary>
    public void MenuOnClickPlay()
    {
        MenuScreenUI.SceneObject.SetActive(false);
        MainCamera.Enabled = false;
        SelectSongScreenUI.SceneObject.SetActive(true);
        if (!_isResPreload) _isResPreload = true;
    }

    /// <summary>Starts the light's timer for a new play; a timer of an earlier play that is still waiting goes.</summary>
    public void StartCoEnableLight()
    {
        StopCoEnableLight();
        StartTask(CoEnableLight(), nameof(CoEnableLight));
    }

    /// <summary>A play has ended: its light timer must not switch the light on during whatever comes next.</summary>
    public void StopCoEnableLight() => StopTask(nameof(CoEnableLight));

    public IEnumerator CoEnableLight()
    {
        yield return Wait.Seconds(20f);
        AnimatorLight.SceneObject.SetActive(true);
        AnimatorLight.SetTrigger("Play");
    }
}
