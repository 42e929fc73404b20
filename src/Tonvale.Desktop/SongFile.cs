using Tonvale.Audio;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop;

/// <summary>
/// The song file named on the command line, with a plain sentence for each way it can let the player down:
/// missing, a folder, not audio, damaged part of the way through, or holding no sound at all.
/// </summary>
public static class SongFile
{
    /// <summary>Starts loading the file; throws <see cref="AudioLoadException"/> with a message for the player.</summary>
    public static AudioClip Load(string path)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        if (Directory.Exists(path)) throw new FolderException(name);
        // "song.ogg/" names a folder that isn't there, whatever song.ogg is.
        if (Path.EndsInDirectorySeparator(path)) throw AudioFileException.NotFound(name);
        // Pipes and devices report no length, and reading one may never start (a pipe nobody writes to) or
        // never end (/dev/zero): only a file with something in it is read.
        var info = new FileInfo(path);
        if (info.Exists && info.Length == 0) throw new AudioFormatException(info.Name, "the file is empty");
        return AudioLoader.Load(path);
    }

    /// <summary>
    /// What went wrong while the clip was decoded in the background, or null while all is well (also while
    /// decoding is still going). Allocates only when there is something to say.
    /// </summary>
    public static string? Problem(AudioClip clip)
    {
        PcmBuffer data = clip.Data;
        if (!data.IsComplete) return null;
        return data.Error switch
        {
            null when data.FramesReady == 0 => $"This file holds no sound: {clip.Name}.",
            null or OperationCanceledException => null,
            AudioFormatException e => $"This file is damaged {Where(data)}: {e.FileName}{Because(e.Reason)}.",
            _ => $"This file is damaged {Where(data)}: {clip.Name}.",
        };
    }

    // "0:17 in" tells the player how much of the song is still good.
    private static string Where(PcmBuffer data)
    {
        long seconds = data.FramesReady / data.SampleRate;
        return $"{seconds / 60}:{seconds % 60:00} in";
    }

    private static string Because(string reason) =>
        reason.Contains("damaged", StringComparison.Ordinal) ? "" : $" ({reason})";

    private sealed class FolderException(string name)
        : AudioLoadException(name, $"This is a folder, not a song file: {name}.", null);
}
