using Tonvale.Audio;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop;

/// <summary>
/// The song file named on the command line, with a plain sentence for each way it can let the player down:
/// missing, a folder, not audio, damaged part of the way through, or holding no sound at all.
/// </summary>
public static class SongFile
{
    /// <summary>Starts loading the file; throws <see cref="AudioLoadException"/> with a message for the player.
    /// <paramref name="keepAll"/> holds every sample of a long song too (see <see cref="AudioLoader.Load(string, Tonvale.Audio.Decoding.DecoderRegistry, bool)"/>).</summary>
    public static AudioClip Load(string path, bool keepAll = false)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        if (Directory.Exists(path)) throw new FolderException(name);
        // "song.ogg/" names a folder that isn't there, whatever song.ogg is.
        if (Path.EndsInDirectorySeparator(path)) throw AudioFileException.NotFound(name);
        // Pipes and devices report no length, and reading one may never start (a pipe nobody writes to) or
        // never end (/dev/zero): only a file with something in it is read.
        var info = new FileInfo(path);
        if (info.Exists && info.Length == 0) throw new AudioFormatException(info.Name, "the file is empty");
        return AudioLoader.Load(path, AudioLoader.Decoders, keepAll);
    }

    /// <summary>A damaged file whose good part is at least this long is played up to the damage.</summary>
    public const double ShortestPlayableSeconds = 5;

    /// <summary>
    /// Why the clip can't be played, once its background decoding has found out; null while all is well (also
    /// while decoding is still going, and for a file that only ends early: see <see cref="EndsEarly"/>).
    /// Allocates only when there is something to say.
    /// </summary>
    public static string? Problem(AudioClip clip)
    {
        PcmBuffer data = clip.Data;
        if (!data.IsComplete || IsPlayableUpToDamage(data)) return null;
        return data.Error switch
        {
            null when data.FramesReady == 0 => $"This file holds no sound: {clip.Name}.",
            null or OperationCanceledException => null,
            AudioFormatException e => $"This file is damaged {Time(data)} in: {e.FileName}{Because(e.Reason)}.",
            _ => $"This file is damaged {Time(data)} in: {clip.Name}.",
        };
    }

    /// <summary>
    /// For a file cut off or damaged after a good stretch (a download that stopped short), or that lost a stretch
    /// in the middle, the one message the player gets while what is there plays; null otherwise, and while
    /// decoding is still going.
    /// </summary>
    public static string? EndsEarly(AudioClip clip)
    {
        PcmBuffer data = clip.Data;
        if (!data.IsComplete || !IsPlayableUpToDamage(data)) return null;
        // A file that lost a stretch in the middle plays on after it.
        return data.Error is AudioFormatException e && e.Reason.StartsWith(Tonvale.Audio.Ogg.NVorbisDecoder.LostStretchOpening, StringComparison.Ordinal)
            ? $"This file is damaged {e.Reason[Tonvale.Audio.Ogg.NVorbisDecoder.LostStretchOpening.Length..]} in; playing on past it."
            : $"This file ends early at {Time(data)}; playing what is there.";
    }

    private static bool IsPlayableUpToDamage(PcmBuffer data) =>
        data.Error is AudioFormatException { Reason: not AudioLoader.TooLong }
        && data.FramesReady >= ShortestPlayableSeconds * data.SampleRate;

    // "0:17" tells the player how much of the song is still good.
    private static string Time(PcmBuffer data)
    {
        long seconds = data.FramesReady / data.SampleRate;
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    private static string Because(string reason) =>
        reason.Contains("damaged", StringComparison.Ordinal) ? "" : $" ({reason})";

    private sealed class FolderException(string name)
        : AudioLoadException(name, $"This is a folder, not a song file: {name}.", null);
}
