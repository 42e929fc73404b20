using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Device;

/// <summary>
/// A song chosen in the music library reaches the game here, item by item as a library hands it over: its
/// id (the file's path), its tags one by one with the length last, its cover, then the song itself, which
/// the music picker decodes on its worker thread and plays as a device song.
/// </summary>
public sealed class LibraryMusic : Component
{
    public GameLogic GameLogic = null!;

    /// <summary>Every finished item by id, each with its own metadata list.</summary>
    public readonly Dictionary<string, List<KeyValuePair<string, object>>> mediaLibraryContents = new();

    /// <summary>The metadata of the item being received.</summary>
    public List<KeyValuePair<string, object>> mediaItemMetadataElements = new();

    public string currentItemID = "";

    /// <summary>The cover of the last item that had one.</summary>
    public Texture? Artwork { get; private set; }

    private MusicPicker? _picker;

    protected override void Start() => _picker = Scene.FindComponent<MusicPicker>();

    public void ExtractLibraryMediaItem(string id)
    {
        Log.Info("Received a persistent id for media item: " + id);
        if (mediaLibraryContents.ContainsKey(id)) return;
        currentItemID = id;
        mediaItemMetadataElements = new List<KeyValuePair<string, object>>();
    }

    public void ExtractTitle(string title)
    {
        Log.Info("ExtractTitle SetAudioTitle: " + title);
        GameLogic.SetAudioTitle(title);
        Add("Title", title);
    }

    public void ExtractArtist(string artist) => Extract("Artist: ", "Artist", artist);
    public void ExtractAlbumTitle(string album) => Extract("Album title: ", "Album Title", album);
    public void ExtractBPM(string bpm) => Extract("BPM: ", "BPM", bpm);
    public void ExtractGenre(string genre) => Extract("Genre: ", "Genre", genre);
    public void ExtractLyrics(string lyrics) => Extract("Lyrics: ", "Lyrics", lyrics);

    /// <summary>The length comes last: the item is finished and kept under its id (once).</summary>
    public void ExtractDuration(string duration)
    {
        Extract("Duration: ", "Duration", duration);
        mediaLibraryContents.TryAdd(currentItemID, mediaItemMetadataElements);
    }

    /// <summary>The cover of the item: its own picture file, when it has one.</summary>
    public void ExtractArtwork(string coverFile)
    {
        if (coverFile.Length == 0 || !File.Exists(coverFile)) return;
        Artwork = Texture.FromFile("artwork", coverFile);
        mediaItemMetadataElements.Add(new("Artwork", Artwork));
    }

    /// <summary>Loads and plays the chosen song file.</summary>
    public void LoadAudioClip(string songPath)
    {
        Log.Info("Library Music LoadAudioClip");
        LoadMusic(songPath);
    }

    private void LoadMusic(string songPath)
    {
        Log.Info("Library Music LoadMusic: " + songPath);
        if (!File.Exists(songPath))
        {
            Log.Info("Library Music Unable to locate the song file.");
            return;
        }
        if (_picker is null || !_picker.Pick(songPath)) Log.Info("Library Music The song could not be started: another is loading.");
    }

    /// <summary>The library closed without a song: the menu music plays again.</summary>
    public void UserDidCancel()
    {
        Log.Info("User has cancelled the song selection.");
        GameLogic.AudioBackground.Play();
    }

    private void Extract(string label, string key, string value)
    {
        Log.Info(label + value);
        Add(key, value);
    }

    private void Add(string key, object value) => mediaItemMetadataElements.Add(new(key, value));
}
