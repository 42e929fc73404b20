namespace Tonvale.Audio;

/// <summary>The audio container formats the game recognises by their content.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    Mp3,
    Ogg,
    Flac,
}
