/*
 * Checks against a real temporary folder that WholeFile.Write leaves the old file in place when
 * its callback throws, and that PreferenceStore keeps its file readable while two threads save to
 * it. The test runner makes a new instance for each test, so each has a folder of its own, which
 * Dispose deletes. Two tests list that folder recursively at the end, since a forgotten temporary
 * file would show there even when the target is right.
 */
using System.Text.Json;
using Tonvale.Engine.Storage;

namespace Tonvale.Engine.Tests;

public sealed class WholeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tonvale-whole-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AWriteThatFailsHalfWay_LeavesTheOldFile_AndNoTemporaryOne()
    {
        string path = Path.Combine(_dir, "songs.xml");
        File.WriteAllText(path, "old");
        var e = Assert.Throws<IOException>(() => WholeFile.Write(path, file =>
        {
            // The bytes go out before the throw, so the failure strikes a write that has begun.
            file.Write(new byte[4096]);
            throw new IOException("No space left on device");
        }));
        Assert.Equal("No space left on device", e.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["songs.xml"], Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public void AFileNamedUpToTheSystemsLimit_IsWritten()
    {
        // 250 letters and ".json" make 255 characters, the longest name that common file systems
        // take, so a temporary name built by lengthening this one would be refused.
        string path = Path.Combine(_dir, new string('c', 250) + ".json");
        WholeFile.WriteText(path, "{}");
        Assert.Equal("{}", File.ReadAllText(path));
    }

    // Two games open on the same settings: each save must land whole, and neither may be told it failed.
    [Fact]
    public void TwoGamesSavingTheSameSettings_NeverFailNorLeaveAHalfFile()
    {
        string path = Path.Combine(_dir, "preferences.json");
        int failed = 0, halfFiles = 0;
        void Game(char letter)
        {
            var store = PreferenceStore.Open(path, new MemoryLog());
            for (int save = 0; save < 300; save++)
            {
                for (int k = 0; k < 100; k++) store.SetString("key" + k, new string(letter, 40) + save);
                store.Save();
                if (store.SaveProblem is not null) Interlocked.Increment(ref failed);
                try
                {
                    // This may read the other thread's save instead of its own. Either is fine as
                    // long as it parses.
                    using var read = JsonDocument.Parse(File.ReadAllBytes(path));
                }
                catch (JsonException)
                {
                    Interlocked.Increment(ref halfFiles);
                }
            }
        }
        var games = new[] { new Thread(() => Game('a')), new Thread(() => Game('b')) };
        foreach (var game in games) game.Start();
        foreach (var game in games) game.Join();

        Assert.Equal((0, 0), (failed, halfFiles));
        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }
}
