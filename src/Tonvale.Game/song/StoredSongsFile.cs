using System.Xml;
using Tonvale.Engine.Storage;

namespace Tonvale.Game.Song;

/// <summary>
/// The remembered songs of one's own: "songs.xml" in the data folder, one <c>XmlSongData</c> record per song
/// (title, performer, where the file is, its length) in the order they were first played. Written beside
/// its final name and moved over it, so a crash never leaves half a list.
/// </summary>
public static class StoredSongsFile
{
    public const string FileName = "songs.xml";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// The songs in the file; none when there is no file. A file that can't be read is moved aside and
    /// <paramref name="problem"/> says so in words; the list then keeps the songs before the damage (a file cut
    /// off half-way keeps its whole records), which still line up with their best scores.
    /// </summary>
    public static List<XmlSongData> Load(string dataFolder, out string? problem)
    {
        problem = null;
        var songs = new List<XmlSongData>();
        string path = PathIn(dataFolder);
        if (!File.Exists(path)) return songs;
        try
        {
            if (FileEntry.IsOdd(path)) throw new IOException(FileEntry.NotAPlainFile);
            using var stream = File.OpenRead(path);
            using var r = XmlData.CreateReader(stream);
            r.MoveToContent();
            if (r.LocalName != "StoredSongs") throw new XmlException($"its root is <{r.Name}>, not <StoredSongs>");
            if (r.IsEmptyElement) return songs;
            r.ReadStartElement();
            while (r.MoveToContent() == XmlNodeType.Element)
            {
                if (r.LocalName != "XmlSongData")
                {
                    r.Skip();
                    continue;
                }
                var song = XmlData.ReadRecord(r);
                // A record without a place to play from is of no use; the rest of the list still is.
                if (!string.IsNullOrEmpty(song.Url)) songs.Add(song);
            }
            return songs;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            // The best scores of these songs are kept by their place in the list: only songs before the damage
            // can be kept, none after it.
            string kept = songs.Count == 0 ? "starts again empty" : $"keeps the {songs.Count} song(s) before the damage";
            problem = Tonvale.Engine.Storage.DamagedFile.MoveAside(path, out string? moveError) is { } aside
                ? $"The list of your songs was damaged ({e.Message}); it was put aside as {Path.GetFileName(aside)} and {kept}."
                : $"The list of your songs can't be read ({e.Message}) or put aside ({moveError}); it {kept} this time.";
            return songs;
        }
    }

    /// <summary>Writes the list; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it can't.</summary>
    public static void Save(string dataFolder, IEnumerable<XmlSongData> songs)
    {
        string path = PathIn(dataFolder);
        Directory.CreateDirectory(dataFolder);
        WholeFile.Write(path, stream =>
        {
            using var w = XmlData.CreateWriter(stream);
            w.WriteStartDocument();
            w.WriteStartElement("StoredSongs");
            foreach (var song in songs) XmlData.WriteRecord(w, song, declarePrefixes: false);
            w.WriteEndElement();
        });
    }
}
