/*
 * Tests the music library on small folders whose files hold plain text, with NameTagReader
 * standing in for real tag reading: it takes artist and title from the file's name and records
 * what it was asked to read. A test either calls Scan and gets the entries back, or goes through
 * StartScan, a wait on the worker, and Poll, which hands over the list that Filter then searches.
 * MusicLibraryTests shares one LibraryFolder among its tests, while the link and accent tests make
 * folders of their own. The last class checks how the folders to scan are found and joined.
 */
using Tonvale.Game.Device;

namespace Tonvale.Game.Tests.Device;

/// <summary>Tags from the file's name: "Artist - Title.ext", or just a title; counts the files it read.</summary>
internal sealed class NameTagReader : IMusicFileReader
{
    /// <summary>
    /// Adding takes a lock on the list itself. Tests look at it without the lock, so they must do
    /// so only after the scan has returned.
    /// </summary>
    public readonly List<string> Read = new();

    /// <summary>
    /// Implemented explicitly because the list already has the name Read. The method can thus be
    /// called only through the interface.
    /// </summary>
    void IMusicFileReader.Read(LibraryEntry entry)
    {
        lock (Read) Read.Add(Path.GetFileName(entry.Path));
        string name = Path.GetFileNameWithoutExtension(entry.Path);
        // The name is recorded before this throw, so a file that fails still counts as read. No
        // field is filled in by then, so the title the listing shows for it has to come from the
        // library.
        if (name == "broken") throw new InvalidDataException("no tags here");
        int dash = name.IndexOf(" - ", StringComparison.Ordinal);
        // "Zed - Alpha" has its dash at 3, giving "Zed" and, from 6 on, "Alpha". A name that
        // starts with the dash has no artist and stays whole as the title.
        if (dash > 0) (entry.Artist, entry.Title) = (name[..dash], name[(dash + 3)..]);
        else entry.Title = name;
        entry.Album = "Album of " + name;
        entry.Seconds = 187;
    }
}

/// <summary>A music folder of a few songs in sub-folders, with hidden things and files that are not music.</summary>
public sealed class LibraryFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("tonvale-library-").FullName;

    public LibraryFolder()
    {
        // Eight of these twelve count as songs, "broken" and the two unplayable kinds included.
        // The picture, the text file, the dotted file and the one in the dotted folder don't. The
        // counts of 8 in the tests rest on this list.
        foreach (string file in new[]
        {
            "Zed - Alpha.mp3", "rock/abba - Waterloo.ogg", "rock/ABBA - Mamma Mia.flac", "rock/deep/Untitled.wav",
            "aac/Zed - Beta.m4a", "aac/Old - Locked.m4p", "Muse - Hidden Song.wma", "broken.mp3",
            "cover.jpg", "notes.txt", ".hidden - Song.mp3", ".cache/Zed - Cached.mp3",
        })
        {
            string path = Path.Combine(Root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file);
        }
    }

    public string this[string name] => Path.Combine(Root, name);

    public string IndexFile => Path.Combine(Root, "data", "library-index.json");

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// The folder is made once and shared by the tests of this class, so a test may add its own index
/// folder or touch a file's time, but must leave the same eight songs behind.
/// </summary>
public class MusicLibraryTests(LibraryFolder music) : IClassFixture<LibraryFolder>
{
    /// <summary>
    /// Needs a StartScan first, or there is no Worker. It waits for the thread only: the entries
    /// arrive with the Poll that follows. The time limit turns a hung scan into a failed test.
    /// </summary>
    internal static void Finish(MusicLibrary library) => Assert.True(library.Worker!.Wait(TimeSpan.FromSeconds(60)));

    private static string[] Titles(IEnumerable<LibraryEntry> entries) => entries.Select(e => e.Artist + "|" + e.Title).ToArray();

    [Theory]
    [InlineData(59.6, "1:00")]
    [InlineData(187.2, "3:07")]
    [InlineData(0, "")]
    public void ALength_ReadsTheSameInTheLibraryAsInTheRememberedSongs(double seconds, string expected)
    {
        // Rounding has to come before the split into minutes: 59.6 becomes 60 and so "1:00", not
        // "0:60". A length of 0 gives no text instead of "0:00".
        Assert.Equal(expected, new LibraryEntry { Seconds = seconds }.LengthText);
        Assert.Equal(expected, Tonvale.Game.Flow.ScreenViews.LengthText((float)seconds));
    }

    [Fact]
    public void AScan_ListsEverySongSortedByArtistThenTitle_WithTheOnesThatCantPlayGreyedAndWhy()
    {
        // The folder "first" doesn't exist yet, so the scan has to create it before it can store
        // the index.
        string index = Path.Combine(music.Root, "first", "index.json");
        var library = new MusicLibrary(new NameTagReader(), index);
        var entries = library.Scan([music.Root], out string? problem);
        Assert.Null(problem);
        // Case doesn't count in the order, so "ABBA" and "abba" stand together and their titles
        // decide. Songs without an artist come last instead of first, where an empty text would
        // sort.
        Assert.Equal([
            "ABBA|Mamma Mia", "abba|Waterloo", "Muse|Hidden Song", "Old|Locked", "Zed|Alpha", "Zed|Beta", "|broken", "|Untitled",
        ], Titles(entries));
        Assert.Equal("WMA can't be played", entries.Single(e => e.Title == "Hidden Song").Problem);
        Assert.Equal("Protected by DRM: can't be played", entries.Single(e => e.Title == "Locked").Problem);
        Assert.StartsWith("AAC", entries.Single(e => e.Title == "Beta").Problem);
        Assert.True(entries.Single(e => e.Title == "Alpha").IsPlayable);
        Assert.Equal("3:07", entries[0].LengthText);
        Assert.True(File.Exists(index));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(index)!, "*.tmp"));
    }

    [Fact]
    public void ASecondScan_ReadsOnlyWhatChanged_AndADamagedIndexIsMadeAgain()
    {
        string index = Path.Combine(music.Root, "second", "index.json");
        var first = new NameTagReader();
        new MusicLibrary(first, index).Scan([music.Root], out _);
        // Includes "broken", whose reading failed.
        Assert.Equal(8, first.Read.Count);

        var second = new NameTagReader();
        var again = new MusicLibrary(second, index).Scan([music.Root], out string? problem);
        Assert.Null(problem);
        // Empty means that the failed file isn't tried again either: its entry comes from the
        // index like the others.
        Assert.Empty(second.Read);
        Assert.Equal(8, again.Count);
        // The second reader read nothing, so this album can only have come out of the index.
        Assert.Equal("Album of Zed - Alpha", again.Single(e => e.Title == "Alpha").Album);

        // A file that changed is read again; the others still come from the index.
        string changed = music["rock/deep/Untitled.wav"];
        // Only the time changes, and it moves backwards; content and size stay the same. A check
        // for files newer than the index would miss this.
        File.SetLastWriteTimeUtc(changed, DateTime.UtcNow.AddMinutes(-5));
        var third = new NameTagReader();
        new MusicLibrary(third, index).Scan([music.Root], out _);
        Assert.Equal(["Untitled.wav"], third.Read);

        // The text starts like an index and breaks off inside its first song. The scan must report
        // this through problem and still return the full list by reading the eight files anew.
        File.WriteAllText(index, "{\"Version\":1,\"Songs\":[{\"Path\":");
        var fourth = new NameTagReader();
        var rebuilt = new MusicLibrary(fourth, index).Scan([music.Root], out problem);
        Assert.Contains("damaged", problem);
        Assert.Equal(8, fourth.Read.Count);
        Assert.Equal(8, rebuilt.Count);
    }

    [Fact]
    public void TheScan_RunsOnAWorkerThread_AndTheListArrivesOnPoll()
    {
        var library = new MusicLibrary(new NameTagReader(), null);
        // The folder given twice must add its three songs once, and the missing one must not stop
        // the scan.
        Assert.True(library.StartScan([music["rock"], music["rock"], Path.Combine(music.Root, "missing")]));
        // This can't depend on how fast the worker is: a scan counts as running until Poll has
        // taken its result, as the IsScanning check after the wait shows.
        Assert.False(library.StartScan([music.Root]));
        Finish(library);
        Assert.True(library.IsScanning);
        Assert.True(library.Poll());
        Assert.False(library.IsScanning);
        Assert.Equal(3, library.Entries.Count);
        Assert.Equal((3, 3), library.Progress);
        // A result is announced once; a further Poll has nothing new to give.
        Assert.False(library.Poll());
    }

    [Theory]
    [InlineData("", 8)]
    [InlineData("abba", 2)]
    [InlineData("ABBA mamma", 1)]
    [InlineData("album of zed", 2)]
    [InlineData("untitled.wav", 1)]
    [InlineData("nothing like it", 0)]
    public void Typing_KeepsTheSongsWithEveryWord(string filter, int count)
    {
        var library = new MusicLibrary(new NameTagReader(), null);
        library.StartScan([music.Root]);
        Finish(library);
        library.Poll();
        var shown = new List<LibraryEntry>();
        // The words may match in different fields of one song: "album of zed" finds two songs by
        // the album that the reader made up, and "untitled.wav" finds one by its file name, as the
        // title has no extension.
        library.Filter(filter, shown);
        Assert.Equal(count, shown.Count);
    }
}

public class LinkedMusicTests
{
    [Fact]
    public void LinksToFoldersAndSongs_AreFollowedOnce_AndLinksThatLeadBackOrNowhereAddNothing()
    {
        string root = Directory.CreateTempSubdirectory("tonvale-links-").FullName;
        try
        {
            string music = Path.Combine(root, "Music"), elsewhere = Path.Combine(root, "Elsewhere");
            Directory.CreateDirectory(Path.Combine(music, "Band"));
            Directory.CreateDirectory(elsewhere);
            foreach (string song in new[] { Path.Combine(music, "Band", "Band - Home.mp3"), Path.Combine(elsewhere, "Far - Away.ogg"), Path.Combine(root, "Loose - Single.flac") })
                File.WriteAllText(song, song);
            Directory.CreateSymbolicLink(Path.Combine(music, "On the other disk"), elsewhere);
            // A relative target counts from the folder that holds the link, so ".." here is Music
            // itself and following it blindly would go round forever.
            Directory.CreateSymbolicLink(Path.Combine(music, "Band", "back up"), "..");
            Directory.CreateSymbolicLink(Path.Combine(music, "everything"), music);
            File.CreateSymbolicLink(Path.Combine(music, "single.flac"), Path.Combine(root, "Loose - Single.flac"));
            File.CreateSymbolicLink(Path.Combine(music, "gone.mp3"), Path.Combine(root, "nowhere.mp3"));
            Directory.CreateSymbolicLink(Path.Combine(music, "round"), "and round");
            // The two links point at each other, so neither leads to a real folder.
            Directory.CreateSymbolicLink(Path.Combine(music, "and round"), "round");

            // The second folder is Band again, reached through the "everything" link. Its song
            // must not be listed a second time under that longer path.
            var entries = new MusicLibrary(new NameTagReader(), null).Scan([music, Path.Combine(music, "everything", "Band")], out _);

            // Songs behind links appear under the link's path, not the target's. The last one is
            // tagged from the link's name, "single", so it has no artist and sorts to the end.
            Assert.Equal([Path.Combine(music, "Band", "Band - Home.mp3"), Path.Combine(music, "On the other disk", "Far - Away.ogg"), Path.Combine(music, "single.flac")],
                entries.Select(e => e.Path));
            // A link is listed with its song's size, so a song changed behind it is read again.
            Assert.Equal(new FileInfo(Path.Combine(root, "Loose - Single.flac")).Length, entries[2].Size);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public class FoldedLibraryTextTests
{
    // The same artist's é as one character and as e with a combining accent, as two taggers may write it.
    private const string Composed = "Caf\u00E9 Tacvba", Decomposed = "Cafe\u0301 Tacvba";

    /// <summary>
    /// Returns a list that outlives the folder: the files are deleted on the way out, so scan, wait
    /// and Poll must be done before that. The library itself can still be searched, as its entries
    /// are in memory.
    /// </summary>
    private static List<LibraryEntry> Scan(out MusicLibrary library)
    {
        string folder = Directory.CreateTempSubdirectory("tonvale-library-").FullName;
        try
        {
            foreach (string name in new[] { Composed + " - Ingrata", Decomposed + " - Eres", "\u00C9mile - One", "Zappa - Two", "Edith - Three", "Caffeine - Jolt" })
                File.WriteAllText(Path.Combine(folder, name + ".mp3"), name);
            library = new MusicLibrary(new NameTagReader(), null);
            library.StartScan([folder]);
            MusicLibraryTests.Finish(library);
            library.Poll();
            return library.Entries.ToList();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Both forms of Café compare as "Cafe", so their titles decide: Eres, then Ingrata. "Caffeine"
    /// follows because f comes after e, and Édith's plain spelling "Edith" precedes "Émile" because
    /// d comes before m.
    /// </summary>
    [Fact]
    public void AccentedArtists_SortAmongTheirPlainLetters_AndBothFormsOfOneNameTogether()
    {
        // By code alone, Caffeine came between the two forms of Café and Émile after Zappa.
        Assert.Equal(["Eres", "Ingrata", "Jolt", "Three", "One", "Two"], Scan(out _).Select(e => e.Title));
    }

    [Theory]
    [InlineData(Composed, 2)]
    [InlineData(Decomposed, 2)]
    [InlineData("CAFE ingrata", 1)]
    [InlineData("emile", 1)]
    [InlineData("\u00C9MILE", 1)]
    [InlineData("e\u0301mile one", 1)]
    [InlineData("tacvba three", 0)]
    public void ASearch_FindsANameWhateverItsCaseAndAccents_AndHoweverItsAccentsAreStored(string filter, int count)
    {
        Scan(out var library);
        var shown = new List<LibraryEntry>();
        // The words must meet in one song: "tacvba three" has a match for each word, but in
        // different songs, and so finds nothing.
        library.Filter(filter, shown);
        Assert.Equal(count, shown.Count);
    }
}

public class LibraryFoldersTests
{
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musik\"", "/home/ann/Musik")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"/srv/music/\"", "/srv/music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/My \\\"Best\\\" Songs\"", "/home/ann/My \"Best\" Songs")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"relative/music\"", null)]
    [InlineData("XDG_MUSIC_DIR=$HOME/Music", null)]
    [InlineData("", null)]
    public void TheMusicFolder_IsReadFromUserDirs(string text, string? folder)
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, text);
            // Only a quoted value that is absolute, or starts with $HOME, is taken; the trailing
            // slash goes and backslash escapes are undone. A value that is just the home folder
            // gives null, so the whole home isn't scanned as music.
            Assert.Equal(folder, LibraryFolders.FromUserDirs(file, "/home/ann"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheFoldersScanned_AreTheSystemsThenTheAddedOnes_EachOnce()
    {
        // The paths below are rooted the Unix way and wouldn't count as absolute on Windows.
        if (OperatingSystem.IsWindows()) return;
        string added = LibraryFolders.WithAdded("", "/srv/music");
        // The same folder with a trailing slash adds nothing. The next two are refused as well: a
        // relative path, and a name with a line break, which is what separates the folders in the
        // stored text.
        added = LibraryFolders.WithAdded(added, "/srv/music/");
        added = LibraryFolders.WithAdded(added, "relative");
        added = LibraryFolders.WithAdded(added, "/odd\nname");
        Assert.Equal("/srv/music", added);
        // Home's Music is in the added text too, but keeps its first place as the system's folder.
        // The entry with a NUL character, which no path may hold, is dropped without an error.
        Assert.Equal(["/home/ann/Music", "/srv/music"], LibraryFolders.All("/home/ann/Music/", added + "\n/home/ann/Music\n/srv/nul\0name"));
        Assert.Equal(["/srv/music"], LibraryFolders.All("/home/ann/Mu\0sic", added));
        // The environment is passed in as a function, so the test doesn't depend on the variables
        // of the machine it runs on.
        Assert.Equal("/srv/xdg", LibraryFolders.SystemMusicFolder(name => name switch
        {
            "HOME" => "/home/ann",
            "XDG_MUSIC_DIR" => "/srv/xdg",
            _ => null,
        }));
    }
}
