/*
 * Checks the in-game file browser against a real folder tree, along with the path and title texts
 * shown beside it. MusicFolder builds the tree once and the tests share it, so they must leave it
 * unchanged. Each test makes its own FileBrowser, opens a folder and reads back its entries,
 * selection, view position and version. Many indexes and limits below depend on the root listing
 * having exactly ten entries, so adding a file to the fixture shifts them.
 */
using Tonvale.Game.Device;
using static Tonvale.Game.Device.FileBrowser;

namespace Tonvale.Game.Tests.Device;

/// <summary>A music folder on disk: sub-folders, songs in every listed format, and things that are not songs.</summary>
public sealed class MusicFolder : IDisposable
{
    /// <summary>
    /// The root gets four visible folders and five songs, which make ten entries with "..". The dot
    /// names, the text file and the picture must not be listed. Every file holds just "x", so a
    /// song can only be recognised by its name.
    /// </summary>
    public MusicFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tonvale-browse-" + Guid.NewGuid().ToString("N"));
        foreach (string folder in new[] { "rock", "Blues", "jazz/bebop", ".cache", "empty" })
            Directory.CreateDirectory(Path.Combine(Root, folder));
        foreach (string file in new[] { "b.ogg", "A.MP3", "c.wav", "d.flac", "e.oga", "notes.txt", "cover.jpg", ".hidden.mp3", "rock/one.mp3" })
            File.WriteAllText(Path.Combine(Root, file), "x");
        File.WriteAllText(Path.Combine(Root, "rock", new string('n', 80) + ".ogg"), "x");
    }

    public string Root { get; }

    public string this[string relative] => Path.Combine(Root, relative);

    public void Dispose()
    {
        // A folder that can't be deleted for an IOException is left behind, so clean-up does not
        // fail the run.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class FileBrowserTests(MusicFolder music) : IClassFixture<MusicFolder>
{
    private static string[] Names(FileBrowser b) => b.Entries.Select(e => e.Label).ToArray();

    [Fact]
    public void Open_ListsUpThenFoldersThenSongs_EachSortedWithoutCase_AndLeavesOutTheRest()
    {
        var b = new FileBrowser();
        Assert.True(b.Open(music.Root));
        Assert.Equal(["..", "Blues", "empty", "jazz", "rock", "A.MP3", "b.ogg", "c.wav", "d.flac", "e.oga"], Names(b));
        Assert.Equal([EntryKind.Parent, EntryKind.Folder, EntryKind.Folder, EntryKind.Folder, EntryKind.Folder,
            EntryKind.Song, EntryKind.Song, EntryKind.Song, EntryKind.Song, EntryKind.Song], b.Entries.Select(e => e.Kind));
        Assert.Equal(music["A.MP3"], b.Entries[5].FullPath);
        Assert.Equal((0, 0, null), (b.Selected, b.Top, b.Problem));
        Assert.False(b.IsEmpty);
    }

    [Fact]
    public void Activate_EntersAFolder_GoesUpWithTheFolderLeftSelected_AndHandsBackASong()
    {
        var b = new FileBrowser();
        b.Open(music.Root);
        // Entry 4 is "rock". Entering a folder returns null; only a song returns a path.
        Assert.Null(b.Activate(4));
        Assert.Equal(music["rock"], b.Folder);
        // The 80-letter name is cut to MaxLabelLength characters, the last being the ellipsis. It
        // sorts before "one.mp3" because n comes before o.
        Assert.Equal(["..", new string('n', MaxLabelLength - 1) + "…", "one.mp3"], Names(b));
        Assert.Equal(music["rock/one.mp3"], b.Activate(2));
        Assert.Equal(music["rock"], b.Folder);

        Assert.Null(b.Activate(0));
        Assert.Equal(music.Root, b.Folder);
        // Going up selects the folder just left, not the first row.
        Assert.Equal("rock", b.Entries[b.Selected].Label);
        // Entry 2 is the folder named "empty". IsEmpty ignores "..", so it is true although one
        // row is listed.
        b.Activate(2);
        Assert.True(b.IsEmpty);
        Assert.Equal([".."], Names(b));
    }

    [Fact]
    public void AFolderThatWontOpen_LeavesTheListingAsItWas_WithAPlainMessage_TillOneOpens()
    {
        var b = new FileBrowser();
        b.Open(music.Root);
        b.Select(3);
        int version = b.Version;
        Assert.False(b.Open(music["gone"]));
        Assert.False(b.Open(music["notes.txt"]));
        // Both a missing folder and a plain file fail, and the message names the latest failure.
        Assert.Equal("This folder can't be opened: notes.txt.", b.Problem);
        // The version changes although the listing does not, because the message is new.
        Assert.NotEqual(version, b.Version);
        Assert.Equal((music.Root, 3, 10), (b.Folder, b.Selected, b.Entries.Count));
        Assert.True(b.Open(music["jazz"]));
        Assert.Null(b.Problem);
    }

    [Fact]
    public void TheRootHasNoWayUp_AndOpenFirstSkipsFoldersThatAreNotThere()
    {
        var b = new FileBrowser();
        // Null, empty and missing candidates are passed over and the first folder that opens wins,
        // so the music root after "jazz" is not used.
        Assert.True(b.OpenFirst(null, "", music["gone"], music["jazz"], music.Root));
        Assert.Equal(music["jazz"], b.Folder);
        Assert.True(b.Open(Path.GetPathRoot(music.Root)!));
        Assert.NotEqual(EntryKind.Parent, b.Entries[0].Kind);
        int version = b.Version;
        b.GoUp();
        // Going up from the file system's root changes nothing, so the version stays put.
        Assert.Equal(version, b.Version);
    }

    // 10 entries, 4 in view: the selection stops at the ends, and the view follows it.
    [Theory]
    [InlineData(new[] { 1 }, 1, 0)]
    [InlineData(new[] { 4 }, 4, 1)]
    [InlineData(new[] { 3, 3, 3, 3 }, 9, 6)]
    [InlineData(new[] { 9, -1 }, 8, 6)]
    [InlineData(new[] { 9, -6 }, 3, 3)]
    [InlineData(new[] { -1 }, 0, 0)]
    public void MoveSelection_StopsAtTheEnds_AndKeepsTheSelectedRowInView(int[] moves, int selected, int top)
    {
        var b = new FileBrowser { VisibleRows = 4 };
        b.Open(music.Root);
        // Selecting row 4 moves the top to 1, the least that shows it. From 9 with top 6, moving
        // back to 8 leaves the top alone, but moving to 3 leaves the view and pulls the top to 3.
        foreach (int m in moves) b.MoveSelection(m);
        Assert.Equal((selected, top), (b.Selected, b.Top));
        // A page is one row less than the four in view.
        Assert.Equal(3, b.PageRows);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(50, 6)]
    [InlineData(-3, 0)]
    public void Scroll_MovesTheViewAlone_WithinTheListing(int rows, int top)
    {
        var b = new FileBrowser { VisibleRows = 4 };
        b.Open(music.Root);
        // The top is held between 0 and 6, ten entries less four rows, so 50 gives 6 and -3 gives
        // 0. The selection stays at 0 even when it scrolls out of view.
        b.Scroll(rows);
        Assert.Equal((top, 0), (b.Top, b.Selected));
    }

    /// <summary>
    /// Home matches only as a whole folder name, so "/home/anne" is not shortened by "/home/ann",
    /// and a slash at its end is ignored. In the last case the ellipsis counts towards the limit: 1
    /// + 11 characters make 12.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Music/rock", "/home/ann", 80, "~/Music/rock")]
    [InlineData("/home/ann", "/home/ann/", 80, "~")]
    [InlineData("/home/anne/Music", "/home/ann", 80, "/home/anne/Music")]
    [InlineData("/srv/a/very/deep/folder", "", 12, "…deep/folder")]
    public void ShortPath_ShowsHomeAsTilde_AndCutsTheStartOfALongPath(string folder, string home, int max, string expected)
    {
        // The cases use forward-slash paths, so elsewhere the test passes without checking
        // anything.
        if (Path.DirectorySeparatorChar != '/') return;
        Assert.Equal(expected, ShortPath(folder, home, max));
    }

    /// <summary>
    /// An empty title, the literal word "null" and a title with nothing left after tidying all fall
    /// back to the file name. Only the last extension is removed, and ".ogg" stays whole because
    /// removing it would leave nothing. Backslash paths are split on every system.
    /// </summary>
    [Theory]
    [InlineData("My Song", "/music/x.mp3", "My Song")]
    [InlineData("null", "/music/My Song.mp3", "My Song")]
    [InlineData("", "/music/Track.flac", "Track")]
    [InlineData("null", @"C:\Music\Old.Tune.ogg", "Old.Tune")]
    [InlineData("null", "/music/no extension", "no extension")]
    [InlineData("null", "/music/.ogg", ".ogg")]
    [InlineData("Evil\n15:00:00.000 info Main menu shown", "/music/x.mp3", "Evil 15:00:00.000 info Main menu shown")]
    [InlineData("\u202E\t", "/music/Bad\rName\u0007.ogg", "Bad Name")]
    public void DisplayTitle_IsTheTitle_ElseTheFileNameWithoutItsExtension(string title, string path, string expected)
    {
        Assert.Equal(expected, new PickedAudio { title = title, path = path }.DisplayTitle);
    }
}
