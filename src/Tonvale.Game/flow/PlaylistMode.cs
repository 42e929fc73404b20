using Tonvale.Engine.Audio;
using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Gameplay.Menus;
using Tonvale.Game.Song;

namespace Tonvale.Game.Flow;

/// <summary>
/// The playlist: the charts kept from earlier plays, listed and played as they stand in three small menus
/// drawn over the play scene, with the game's own screens and menu music out of the way. The kept charts
/// are found through the songs the game knows (the built-in ones and the remembered ones of one's own): a
/// chart is kept under its audio's content and mode, so each known song is looked up in each mode.
/// </summary>
public sealed class PlaylistMode : Component
{
    public GameLogic Logic = null!;

    /// <summary>Reads a song file into a clip; throws with a sentence for the player when it can't.</summary>
    public Func<string, AudioClip>? LoadAudio;

    public MainMenu Main = null!;
    public InGameMenu Pause = null!;
    public EndOfSongMenu Results = null!;

    private readonly List<(string? File, AudioClip? Clip)> _audio = new();

    /// <summary>Puts the playlist's menus on the guitar and tells the controller to leave its screens out.</summary>
    public static PlaylistMode Add(GameScene scene, GameLogic logic, Func<string, AudioClip>? loadAudio)
    {
        var mode = scene.CreateObject("Playlist").AddComponent<PlaylistMode>();
        mode.Logic = logic;
        mode.LoadAudio = loadAudio;
        var guitar = logic.Guitar.SceneObject;
        mode.Main = guitar.AddComponent<MainMenu>();
        mode.Pause = guitar.AddComponent<InGameMenu>();
        mode.Results = guitar.AddComponent<EndOfSongMenu>();
        mode.Main.Choose = mode.Choose;
        logic.PlaylistActive = true;
        logic.PlaylistSongFinished += mode.Results.ShowMenu;
        return mode;
    }

    /// <summary>Finds the kept charts on a worker: each known song's file is read through for its content
    /// hash (the hashes kept from earlier runs spare most of that), which must not hold up the window.</summary>
    protected override void Start()
    {
        string folder = Scene.PersistentDataPath;
        var known = new List<KnownSong>();
        for (int i = 0; i < Logic.PreLoadFiles.Length; i++) known.Add(new(Logic.PreLoadFiles[i], Logic.PreLoadClip.ElementAtOrDefault(i), null, ""));
        foreach (var song in Logic.MenuScreenUI.RockSongTable) known.Add(new(song.Url, null, song.Name, song.Band));
        Main.Message = "Looking for kept charts...";
        Finding = Task.Run(() => FindCharts(folder, known));
    }

    /// <summary>The search for kept charts while it runs, for tests that wait for it.</summary>
    internal Task<Found>? Finding { get; private set; }

    internal sealed record Found(SongData[] Charts, List<(string? File, AudioClip? Clip)> Audio, List<string> Problems);

    /// <summary>A song the game knows: its file, its audio if already loaded, and for a song of one's own
    /// the title and performer it is remembered by.</summary>
    private sealed record KnownSong(string? File, AudioClip? Clip, string? Title, string Band);

    /// <summary>The name every chart of a song picked from the files is kept under, before its mode.</summary>
    private const string PickedSongName = "Temp";

    private void TakeCharts(Found found)
    {
        Finding = null;
        foreach (string problem in found.Problems) Log.Warning("Playlist: " + problem);
        _audio.Clear();
        _audio.AddRange(found.Audio);
        Logic.Guitar.Playlist = found.Charts;
        Log.Info($"Playlist: {found.Charts.Length} kept charts");
        Main.Message = found.Charts.Length == 0 ? "No charts kept yet: play a song to the end and its chart appears here." : "";
    }

    /// <summary>The kept charts of every known song, built-in first, in the order of the modes.</summary>
    private static Found FindCharts(string folder, List<KnownSong> known)
    {
        var found = new Found([], new(), new());
        if (folder.Length == 0) return found;
        AudioContentHash.LoadKept(folder);
        var charts = new List<SongData>();
        foreach (var (file, clip, title, band) in known)
        {
            if (file is null || AudioContentHash.Of(file, folder) is not { } hash) continue;
            foreach (var mode in Enum.GetValues<Generation.GenerateSongData.PlayMode>())
            {
                string key = hash + "-" + mode;
                XmlSongData record;
                try
                {
                    record = XmlData.LoadFromXml(folder, key);
                }
                catch (ChartFileException e)
                {
                    found.Problems.Add(e.Message);
                    continue;
                }
                if (record.Name is null) continue;
                var (name, by) = ShownName(record, title, band);
                charts.Add(new SongData
                {
                    Name = name,
                    Band = by,
                    BeatsPerMinute = record.BeatsPerMinute,
                    AudioStartBeatOffset = record.AudioStartBeatOffset,
                    Notes = record.Notes,
                });
                found.Audio.Add((file, clip));
            }
        }
        return found with { Charts = charts.ToArray() };
    }

    /// <summary>
    /// The name and performer a kept chart is listed under. A song picked from the files keeps its charts as
    /// "Temp - Easy" by "Temp"; the list shows it by the title it is remembered by ("My Song - Easy") instead.
    /// </summary>
    private static (string Name, string Band) ShownName(XmlSongData record, string? title, string band)
    {
        string name = record.Name!;
        bool picked = record.Band == PickedSongName && name.StartsWith(PickedSongName + " - ", StringComparison.Ordinal);
        if (!picked || string.IsNullOrEmpty(title)) return (name, record.Band ?? "");
        return (title + name[PickedSongName.Length..], band);
    }

    /// <summary>Gives chart <paramref name="index"/> its audio and plays it; false (with the reason under the list) when the audio can't be had.</summary>
    public bool Choose(int index)
    {
        var chart = Logic.Guitar.Playlist[index];
        var (file, clip) = _audio[index];
        if (clip is null)
        {
            try
            {
                clip = LoadAudio?.Invoke(file!) ?? throw new InvalidOperationException("Songs can't be loaded in this version of the game.");
            }
            catch (Exception e)
            {
                Main.Message = e.Message;
                Log.Warning("Playlist: " + e.Message);
                return false;
            }
            _audio[index] = (file, clip);
        }
        Main.Message = "";
        chart.BackgroundTrack = clip;
        Logic.Guitar.Style = PlayStyle.Classic;
        Logic.MainCamera.Enabled = true;
        Logic.Guitar.StartPlaying(index);
        Log.Info("Playlist: playing " + chart.Name + ", " + chart.Notes.Count + " notes");
        return true;
    }

    protected override void Update()
    {
        if (Finding is { IsCompleted: true } finding) TakeCharts(finding.Result);
        bool menu = Main.isVisible || Pause.isVisible || Results.isVisible;
        if (Logic.Touch.Enabled == menu) Logic.Touch.Enabled = !menu;
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (Main.isVisible) Scene.Quit();
        else if (Pause.isVisible)
        {
            Pause.HideMenu();
            Logic.Song.Play();
        }
        else if (Results.isVisible)
        {
            Results.HideMenu();
            Logic.Guitar.StopPlaying();
            Main.ShowMenu();
        }
        else Pause.ShowMenu();
    }
}
