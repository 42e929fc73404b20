/*
 * Puts a pipe or an endless device where a data file belongs, then checks that the game's loaders
 * finish and report it. Each test has Make plant the odd entry in a temporary folder of its own,
 * runs the real loader on a worker with a 60-second limit, and reads the outcome from the message
 * or the folder.
 */
using Tonvale.Game.Flow;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Song;

/// <summary>A pipe or a device at the place of one of the game's data files must not hold up start-up.</summary>
public sealed class OddDataFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tonvale-odd-data").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Only "fifo" is compared: any other kind gives the link to /dev/zero.
    /// </summary>
    private void Make(string name, string kind)
    {
        string path = Path.Combine(_folder, name);
        if (kind == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        else File.CreateSymbolicLink(path, "/dev/zero");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public async Task TheSongList_IsPutAside_WithAMessage(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Make(StoredSongsFile.FileName, kind);
        string? problem = null;
        // Opening a pipe for reading blocks until a writer comes, and /dev/zero has no end, so a
        // loader that read either would hang; WaitAsync turns that into a TimeoutException.
        var songs = await Task.Run(() => StoredSongsFile.Load(_folder, out problem)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Empty(songs);
        Assert.Contains("not a regular file", problem);
        Assert.Single(Directory.GetFileSystemEntries(_folder, StoredSongsFile.FileName + ".damaged-*"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public async Task TheBestScores_ArePutAside_WithAMessage(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Make(PreciseBestScores.FileName, kind);
        var best = await Task.Run(() => new PreciseBestScores(_folder)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Contains("moved aside", best.Problem);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public async Task TheLibraryIndex_IsMadeAgain_AsAPlainFile(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Make("library-index.json", kind);
        string index = Path.Combine(_folder, "library-index.json");
        string? problem = null;
        var library = new Game.Device.MusicLibrary(new Tests.Device.NameTagReader(), index);
        await Task.Run(() => library.Scan([_folder], out problem)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Contains("made again", problem);
        // LinkTarget is null only if the path itself is no link, so an index written through the
        // old link would fail here.
        Assert.True(Engine.Storage.FileEntry.IsPlainFile(index) && new FileInfo(index).LinkTarget is null);
    }
}
