namespace Tonvale.Audio.Tags;

/// <summary>What a song file says about itself. Missing fields are empty; the title falls back to the
/// file name without its extension.</summary>
public sealed record SongTags(string Title, string Artist, string Album, TimeSpan Duration)
{
    /// <summary>Reads the tags of a song file; a damaged or missing tag gives the fallbacks, never an exception.</summary>
    public static SongTags Read(string path)
    {
        string fallback = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (MimeTypeFor(path) is not { } mimeType) return new SongTags(fallback, "", "", TimeSpan.Zero);
            using var file = TagLib.File.Create(path, mimeType, TagLib.ReadStyle.Average);
            TagLib.Tag tag = file.Tag;
            string title = Clean(tag.Title);
            return new SongTags(
                title.Length > 0 ? title : fallback,
                Clean(tag.JoinedPerformers is { Length: > 0 } performers ? performers : tag.JoinedAlbumArtists),
                Clean(tag.Album),
                file.Properties?.Duration ?? TimeSpan.Zero);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new SongTags(fallback, "", "", TimeSpan.Zero);
        }
    }

    private static string Clean(string? text) => text?.Replace('\0', ' ').Trim() ?? "";

    /// <summary>The tag reader is picked from the content, not the name; null for a file whose leading ID3 tag
    /// claims more than the file holds (the reader would take that much memory, up to 256 MB, before finding out).</summary>
    private static string? MimeTypeFor(string path)
    {
        var head = new byte[4096];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            int tag = AudioFormatSniffer.Id3v2Length(head.AsSpan(0, read));
            if (tag > stream.Length) return null;
            if (tag > 0 && tag + 16 > read && tag < stream.Length)
            {
                // A long ID3 tag (cover art): look at what follows it.
                stream.Position = tag;
                read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            }
        }
        AudioFormat format = AudioFormatSniffer.Detect(head.AsSpan(0, read));
        return format switch
        {
            AudioFormat.Wav => "taglib/wav",
            AudioFormat.Mp3 => "taglib/mp3",
            AudioFormat.Ogg => "taglib/ogg",
            AudioFormat.Flac => "taglib/flac",
            _ => "taglib/" + Path.GetExtension(path).TrimStart('.').ToLowerInvariant(),
        };
    }
}
