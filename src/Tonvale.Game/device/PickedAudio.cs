using Tonvale.Engine;
using Tonvale.Engine.Audio;

namespace Tonvale.Game.Device;

/// <summary>One audio file the player chose, with what its tags say and, once loaded, its clip.</summary>
public sealed class PickedAudio
{
    /// <summary>Where the file is.</summary>
    public string path = "";
    /// <summary>The song's title; "null" or empty when the file names none.</summary>
    public string title = "null";
    public string artist = "null";
    public string album = "null";
    /// <summary>A cover picture's file; the game does not read it.</summary>
    public string coverPath = "null";

    /// <summary>The loaded song; null until the picker has loaded it.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public AudioClip? Clip;

    /// <summary>What the results screen calls the song: its title, else the file's name without its extension.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string DisplayTitle => DisplayTitleOf(title, path);

    /// <remarks>Tags and names may hold control characters: what comes back is one line, with none.</remarks>
    public static string DisplayTitleOf(string title, string path)
    {
        title = OutsideText.ForDisplay(title);
        if (title.Length > 0 && title != "null") return title;
        // Both separators: a path may come from either kind of system whatever this one is.
        int slash = path.LastIndexOfAny(['/', '\\']);
        string name = path[(slash + 1)..];
        int dot = name.LastIndexOf('.');
        return OutsideText.ForDisplay(dot > 0 ? name[..dot] : name);
    }
}
