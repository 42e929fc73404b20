using System.Security.Cryptography;
using System.Text;
using Raylib_cs;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Services;

/// <summary>
/// Reads a song file's tags with TagLib# for the music library, and saves a small copy of its cover
/// picture (96×96 PNG, named after the picture, so an album's songs share one) in the covers folder. Safe on worker threads: the
/// picture work is done on images in memory, one at a time, and nothing touches the window.
/// </summary>
public sealed class TagLibMusicReader(string coverFolder) : IMusicFileReader
{
    public const int CoverSize = 96;

    // The picture library keeps state of its own between calls: one picture at a time.
    private static readonly object PictureGate = new();

    public void Read(LibraryEntry entry)
    {
        if (TagRunsPastTheEnd(entry.Path)) return;
        using var file = TagLib.File.Create(entry.Path, TagLib.ReadStyle.Average);
        var tag = file.Tag;
        entry.Title = Clean(tag.Title);
        entry.Artist = Clean(tag.JoinedPerformers is { Length: > 0 } performers ? performers : tag.JoinedAlbumArtists);
        entry.Album = Clean(tag.Album);
        entry.Seconds = file.Properties?.Duration.TotalSeconds ?? 0;
        if (tag.Pictures is { Length: > 0 } pictures)
            lock (PictureGate) entry.Cover = SaveCover(pictures[0].Data.Data) ?? "";
    }

    /// <summary>True when the file's leading ID3 tag claims more bytes than the file holds: the tag reader would take
    /// the memory it claims (up to 256 MB, and several files are read at once) before finding out. Such a file is
    /// listed under its name.</summary>
    private static bool TagRunsPastTheEnd(string path)
    {
        Span<byte> head = stackalloc byte[10];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..3].SequenceEqual("ID3"u8)) return false;
        long size = 0;
        foreach (byte b in head[6..])
        {
            if (b >= 0x80) return false;
            size = (size << 7) | b;
        }
        return 10 + size > stream.Length;
    }

    private static string Clean(string? text) => text?.Replace('\0', ' ').Trim() ?? "";

    private unsafe string? SaveCover(byte[] data)
    {
        string? type = data.Length > 8 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg"
            : data.Length > 8 && data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : null;
        if (type is null) return null;
        Directory.CreateDirectory(coverFolder);
        // Named after the picture itself: the songs of an album share one.
        string name = Convert.ToHexString(SHA256.HashData(data).AsSpan(0, 12)) + ".png";
        string path = Path.Combine(coverFolder, name);
        if (File.Exists(path)) return path;
        Image image;
        fixed (byte* bytes = data)
        {
            byte[] ext = Encoding.ASCII.GetBytes(type + "\0");
            fixed (byte* e = ext) image = Raylib.LoadImageFromMemory((sbyte*)e, bytes, data.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageResize(ref image, CoverSize, CoverSize);
            string temp = Path.Combine(coverFolder, name[..^4] + ".new.png");
            byte[] tempName = Encoding.UTF8.GetBytes(temp + "\0");
            bool saved;
            fixed (byte* n = tempName) saved = Raylib.ExportImage(image, (sbyte*)n);
            if (!saved) return null;
            File.Move(temp, path, overwrite: true);
            return path;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
