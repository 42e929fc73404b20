using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Generation;
using Tonvale.Rhythm;

namespace Tonvale.Game;

/// <summary>Audio the scene is given by the program: the built-in songs and the menu loop (any may be missing).</summary>
public sealed record GameAssets(AudioClip? MenuMusic, AudioClip?[] BuiltInSongs)
{
    /// <summary>The built-in songs' files, at the same positions; their content keys the songs' saved charts.</summary>
    public string?[] BuiltInFiles { get; init; } = new string?[3];

    public static readonly GameAssets None = new(null, new AudioClip?[3]);
}

/// <summary>
/// The game's one scene, written out the way an editor's scene file would hold it: which objects exist,
/// their names, components, references and values. Everything is wired here and nowhere else.
/// </summary>
public static class GameSceneContent
{
    public static GameLogic Build(GameScene scene, GameAssets assets)
    {
        scene.Time.TargetFrameRate = 60;

        // Controller and the plain service objects.
        var controllerObject = scene.CreateObject("GameLogic");
        var logic = controllerObject.AddComponent<GameLogic>();
        logic.Info = scene.CreateObject("CompanyInfo").AddComponent<CompanyInfo>();
        // The pages behind Rate and More Games, set per release; an empty one hides its button.
        logic.Info.googleAppID = "com.tonvale.guitar";
        logic.Info.googleDeveloperID = "Tonvale Games";
        // The desktop game ships no advert service: adverts are off.
        logic.AdManager = scene.CreateObject("AdManager").AddComponent<AdUIManager>();
        logic.AdManager.NoAd = true;
        logic.AudioPicker = scene.CreateObject("AudioPicker").AddComponent<AudioPicker>();
        logic.AudioPicker.GameLogic = logic;
        scene.CreateObject("MusicPicker").AddComponent<MusicPicker>().GameLogic = logic;
        scene.CreateObject("Toast").AddComponent<SimpleToast>();
        logic.PreLoadFiles = [assets.BuiltInFiles.ElementAtOrDefault(0), assets.BuiltInFiles.ElementAtOrDefault(1), assets.BuiltInFiles.ElementAtOrDefault(2)];
        logic.PreLoadClip = [assets.BuiltInSongs.ElementAtOrDefault(0), assets.BuiltInSongs.ElementAtOrDefault(1), assets.BuiltInSongs.ElementAtOrDefault(2)];

        // Camera: behind and above the near end of the neck, looking down it; the guitar's scene content
        // frames it on the neck for the window's shape.
        var cameraObject = scene.CreateObject("Main Camera");
        logic.MainCamera = cameraObject.AddComponent<Camera>();

        // Stage light, disc and grade-word animations.
        var light = scene.CreateObject("Stage Light");
        light.AddComponent<Engine.Rendering.Light>();
        logic.AnimatorLight = light.AddComponent<Animator>();
        logic.AnimatorLight.AddTrigger("Play", "Sweep", 4f);
        logic.AnimatorDisc = scene.CreateObject("Disc").AddComponent<Animator>();
        logic.AnimatorDisc.AddTrigger("Play", "Spin", 2f);
        logic.AnimatorEffect = scene.CreateObject("Effect").AddComponent<Animator>();
        logic.AnimatorEffect.AddTrigger("Show", "Show", 0.6f);

        // Menu music: loops quietly behind the menus.
        var background = scene.CreateObject("AudioBackground").AddComponent<AudioChannel>();
        background.Clip = assets.MenuMusic;
        background.Loop = true;
        logic.AudioBackground = background;

        // The guitar: note field, judgement, song player and the heard song's channel on one object.
        var guitarObject = scene.CreateObject("Guitar");
        logic.AudioGame = guitarObject.AddComponent<AudioChannel>();
        logic.Song = guitarObject.AddComponent<SongPlayer>();
        logic.Song.GameLogic = logic;
        logic.Guitar = guitarObject.AddComponent<GuitarGameplay>();
        logic.Guitar.Model = logic;
        logic.Touch = guitarObject.AddComponent<TouchControl>();
        InputSceneContent.Build(scene, logic, guitarObject);

        // Chart generation with its analyser, silent analysis player and event provider.
        var generationObject = scene.CreateObject("GenerateSong");
        var analyzer = generationObject.AddComponent<RhythmAnalyzer>();
        var events = generationObject.AddComponent<EventProvider>();
        var analysisPlayer = generationObject.AddComponent<AnalysisPlayer>();
        analysisPlayer.Events = events;
        logic.LocalSong = generationObject.AddComponent<LocalSong>();
        logic.GenerateSong = generationObject.AddComponent<GenerateSongData>();
        logic.GenerateSong.GameLogic = logic;
        logic.GenerateSong.Guitar = logic.Guitar;
        logic.GenerateSong.LocalSong = logic.LocalSong;
        logic.GenerateSong.analyzer = analyzer;
        logic.GenerateSong.player = analysisPlayer;
        logic.GenerateSong.eventProvider = events;
        GuitarSceneContent.Build(scene, logic, guitarObject);

        BuildScreens(scene, logic);
        return logic;
    }

    private static void BuildScreens(GameScene scene, GameLogic logic)
    {
        var ui = scene.CreateObject("UI Root");
        logic.UiRoot = ui;
        logic.MenuScreenUI = Screen<MenuScreen>(scene, ui, "MenuScreen", logic);
        logic.SelectSongScreenUI = Screen<SelectSongScreen>(scene, ui, "SelectSongScreen", logic);
        logic.SettingScreenUI = Screen<SettingScreen>(scene, ui, "SettingScreen", logic);
        logic.CalibrateScreenUI = Screen<CalibrateScreen>(scene, ui, "CalibrateScreen", logic);
        logic.CalibrateScreenUI.Clicks = logic.CalibrateScreenUI.SceneObject.AddComponent<AudioChannel>();
        logic.IngameScreenUI = Screen<IngameScreen>(scene, ui, "IngameScreen", logic);
        IngameScreen.BuildWidgets(scene, logic.IngameScreenUI);
        logic.PauseScreenUI = Screen<PauseScreen>(scene, ui, "PauseScreen", logic);
        logic.EndgameScreenUI = Screen<EndgameScreen>(scene, ui, "EndgameScreen", logic);
        var loading = scene.CreateObject("LoadingScreen", ui);
        logic.LoadingScreenUI = loading.AddComponent<LoadingScreen>();
        loading.SetActive(false);
        ScreenViews.Build(scene, ui, logic);
        // The settings apply at launch: their screen wakes with the scene, and the start-up's return to
        // the menu hides it before the first frame is drawn.
        logic.SettingScreenUI.SceneObject.SetActive(true);
    }

    private static T Screen<T>(GameScene scene, SceneObject ui, string name, GameLogic logic) where T : ScreenBase, new()
    {
        var obj = scene.CreateObject(name, ui);
        var screen = obj.AddComponent<T>();
        screen.GameLogic = logic;
        obj.SetActive(false);
        return screen;
    }
}
