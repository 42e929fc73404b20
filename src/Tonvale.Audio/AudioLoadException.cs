namespace Tonvale.Audio;

/// <summary>A song could not be loaded; the message is written for the player.</summary>
public abstract class AudioLoadException : Exception
{
    protected AudioLoadException(string fileName, string message, Exception? inner)
        : base(message, inner)
    {
        FileName = fileName;
    }

    /// <summary>The file name as shown to the player (no folder).</summary>
    public string FileName { get; }
}

/// <summary>The file's content is not audio the game can decode: unsupported, truncated or damaged.</summary>
public sealed class AudioFormatException : AudioLoadException
{
    public const string Prefix = "This file is not an audio format the game can play: ";

    public AudioFormatException(string fileName, string reason, Exception? inner = null)
        : base(fileName, MessageFor(fileName, reason), inner)
    {
        Reason = reason;
    }

    // A song refused for its length is in a format the game plays: saying otherwise would send the player off
    // to convert it.
    private static string MessageFor(string fileName, string reason) => reason == AudioLoader.TooLong
        ? $"This song is too long for the game: {fileName} (it is longer than an hour)."
        : $"{Prefix}{fileName} ({reason}).";

    /// <summary>The short reason in plain words, e.g. "it is cut off".</summary>
    public string Reason { get; }
}

/// <summary>The file is missing or cannot be read at all.</summary>
public sealed class AudioFileException : AudioLoadException
{
    private AudioFileException(string fileName, string message, Exception? inner)
        : base(fileName, message, inner)
    {
    }

    public static AudioFileException NotFound(string fileName, Exception? inner = null) =>
        new(fileName, $"The song file could not be found: {fileName}.", inner);

    public static AudioFileException Unreadable(string fileName, Exception? inner = null) =>
        new(fileName, $"The song file could not be read: {fileName}.", inner);
}
