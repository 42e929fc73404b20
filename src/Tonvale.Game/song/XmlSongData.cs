namespace Tonvale.Game.Song;

/// <summary>
/// What a chart file holds, field by field in file order; also the record of a remembered song (its
/// <see cref="Url"/> and <see cref="Length"/>), which a chart file leaves absent and 0.
/// </summary>
public sealed class XmlSongData
{
    public string? Name;
    public string? Band;
    /// <summary>Where the song's audio is; absent in a chart file.</summary>
    public string? Url;
    /// <summary>The song's length in seconds; 0 in a chart file.</summary>
    public float Length;
    public float BeatsPerMinute;
    public float AudioStartBeatOffset;
    public List<Note> Notes = new();
}
