/*
 * Checks how song files on disk become library entries: tags, length and cover from a well-formed
 * WAV, and sensible results from files that lie about their size or can't be read at all. Each
 * test builds its songs in a temporary folder, runs the reader directly or through the music
 * library, and deletes the folder in a finally block. The two helpers at the top make the tagged
 * WAV and the cover picture, and the WAV must be on disk before it can be tagged. The last test
 * drives the library's background scan, so it waits for the worker and polls before it looks at
 * the entries.
 */
using Raylib_cs;
using Tonvale.Desktop.Services;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Tests.Commands;

public class TagLibMusicReaderTests
{
    /// <summary>A short WAV tagged with TagLib#, and a 300×200 PNG cover in it when asked.</summary>
    internal static void WriteTaggedWav(string path, string title, string artist, string album, byte[]? cover)
    {
        // 176,400 zero bytes are one second of silence at 44,100 frames of four bytes, which is
        // the 1.0 seconds the first test expects.
        var samples = new byte[44100 * 4];
        File.WriteAllBytes(path, BadSongFiles.Wav(samples, samples.Length));
        // TagLib# picks the format by the file's extension and edits the file in place, so the
        // path has to end in .wav and the audio has to be written first.
        using var file = TagLib.File.Create(path);
        file.Tag.Title = title;
        file.Tag.Performers = [artist];
        file.Tag.Album = album;
        if (cover is not null) file.Tag.Pictures = [new TagLib.Picture(new TagLib.ByteVector(cover)) { MimeType = "image/png" }];
        file.Save();
    }

    internal static byte[] Png(string folder)
    {
        string path = Path.Combine(folder, "cover-source.png");
        // Raylib images live in main memory, so no window is needed, but they are native memory
        // and must be unloaded by hand.
        var image = Raylib.GenImageColor(300, 200, Color.Orange);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void TagsAndASmallCopyOfTheCover_AreRead_AndAFileWithoutTagsKeepsItsName()
    {
        string folder = Directory.CreateTempSubdirectory("tonvale-tags-").FullName;
        try
        {
            string song = Path.Combine(folder, "song.wav");
            WriteTaggedWav(song, "Night Drive", "The Tonvales", "Roads", Png(folder));
            var reader = new TagLibMusicReader(Path.Combine(folder, "covers"));
            var entry = new LibraryEntry { Path = song };
            reader.Read(entry);
            Assert.Equal(("Night Drive", "The Tonvales", "Roads"), (entry.Title, entry.Artist, entry.Album));
            // The last argument is a number of decimal places, so the length has to be 1.0 once
            // rounded to one place.
            Assert.Equal(1.0, entry.Seconds, 1);
            Assert.True(File.Exists(entry.Cover));
            var cover = Raylib.LoadImage(entry.Cover);
            // The source is 300×200, so equal sides here show that the copy was made square as
            // well as resized.
            Assert.Equal((TagLibMusicReader.CoverSize, TagLibMusicReader.CoverSize), (cover.Width, cover.Height));
            Raylib.UnloadImage(cover);

            // Through the library: a text file named like a song is listed under its name.
            File.WriteAllText(Path.Combine(folder, "Not Really.mp3"), "lyrics");
            var library = new MusicLibrary(reader, null);
            var entries = library.Scan([folder], out _);
            Assert.Equal(["Night Drive", "Not Really"], entries.Select(e => e.Title));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ASongWhoseId3TagClaimsMoreThanTheFileHolds_IsReadWithoutTakingWhatItClaims()
    {
        string folder = Directory.CreateTempSubdirectory("tonvale-tags-").FullName;
        try
        {
            // The largest size an ID3v2 header can state, 256 MB, in front of a second of silence.
            string song = Path.Combine(folder, "claims.mp3");
            // The four size bytes carry seven bits each: 0x7F four times gives 2^28 - 1, or
            // 268,435,455 bytes, while the file holds about 176 KB.
            File.WriteAllBytes(song, [.. "ID3"u8, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. BadSongFiles.Wav(new byte[44100 * 4], 44100 * 4)]);
            var entry = new LibraryEntry { Path = song };

            // This counter adds up what the current thread allocates, even if it is collected
            // again, so it catches a large buffer that was soon dropped.
            long before = GC.GetAllocatedBytesForCurrentThread();
            new TagLibMusicReader(Path.Combine(folder, "covers")).Read(entry);
            long taken = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal("", entry.Title);
            // The limit is 16 MiB: room for ordinary parsing, but far below the size that the tag
            // claims.
            Assert.InRange(taken, 0, 16 << 20);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task APipeAnEmptyFileOrANameNotInUtf8_IsListedGreyedWithWhy_AndTheScanFinishes()
    {
        string folder = Directory.CreateTempSubdirectory("tonvale-tags-").FullName;
        string pipe = Path.Combine(folder, "Pipe.mp3");
        var library = new MusicLibrary(new TagLibMusicReader(Path.Combine(folder, "covers")), null);
        try
        {
            WriteTaggedWav(Path.Combine(folder, "song.wav"), "Night Drive", "The Tonvales", "Roads", null);
            File.WriteAllBytes(Path.Combine(folder, "Empty.mp3"), []);
            // Opening a pipe for reading waits until someone opens it for writing, so a reader
            // that simply opens this entry would hold up the scan.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
            // A name in Latin-1, as an old rip may have: "bad-" and the single byte of é.
            using (var sh = System.Diagnostics.Process.Start("sh", ["-c", "cp \"$1\" \"$2/bad-$(printf '\\351').mp3\"", "sh", Path.Combine(folder, "song.wav"), folder])) sh.WaitForExit();

            library.StartScan([folder]);
            var worker = library.Worker!;
            // Waiting for whichever ends first turns a stuck scan into a failed assertion after 20
            // seconds instead of a test run that hangs.
            Assert.True(await Task.WhenAny(worker, Task.Delay(TimeSpan.FromSeconds(20))) == worker, "the scan is held by the pipe");
            library.Poll();
            // The readable song is expected first and the greyed ones after it by title, ignoring
            // case: bad, Empty, Pipe. The byte that is not UTF-8 shows as U+FFFD.
            Assert.Equal(["The Tonvales|Night Drive|", $"|bad-\uFFFD|{MusicLibrary.NameNotUtf8}", $"|Empty|{MusicLibrary.NotAPlainFile}", $"|Pipe|{MusicLibrary.NotAPlainFile}"],
                library.Entries.Select(e => $"{e.Artist}|{e.Title}|{e.Problem}"));
        }
        finally
        {
            // A reader stuck opening the pipe is let go by a writer.
            if (library.Worker is { IsCompleted: false })
                using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
            // .NET can't name the Latin-1 file to delete it.
            using (var rm = System.Diagnostics.Process.Start("rm", ["-rf", "--", folder])) rm.WaitForExit();
        }
    }
}
