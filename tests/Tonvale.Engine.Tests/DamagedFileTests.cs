/*
 * Checks that putting a damaged file or folder aside frees its path and loses nothing. The same
 * path is written and moved three times in quick succession, then once as a folder, and the
 * returned places are compared and read back.
 */
using Tonvale.Engine.Storage;

namespace Tonvale.Engine.Tests;

public sealed class DamagedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tonvale-damaged-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void FilesPutAsideInTheSameSecond_EachKeepTheirOwnCopy_AndAFolderMovesWhole()
    {
        string path = Path.Combine(_dir, "songs.xml");
        var asides = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "copy " + i);
            // A null result means the move failed, and its reason becomes the test's failure
            // message.
            asides.Add(DamagedFile.MoveAside(path, out string? error) ?? throw new Xunit.Sdk.XunitException(error));
        }
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");
        string folder = DamagedFile.MoveAside(path, out _)!;

        Assert.False(File.Exists(path) || Directory.Exists(path));
        // Three files and one folder must give four different places; a shared name would mean one
        // copy had replaced another.
        Assert.Equal(4, asides.Append(folder).Distinct().Count());
        Assert.Equal(["copy 0", "copy 1", "copy 2"], asides.Select(File.ReadAllText));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "inside")));
    }
}
