/*
 * Checks that settings survive saving, damage, a second running game and a folder that can't be
 * written. Each test opens a store on a path in its own temporary folder, changes values, and
 * opens the path again to see what really reached the disk. A store saves when told to, or through
 * FlushIfDue, which takes the time in seconds from its caller, so the tests can play out delays
 * without waiting. Problems come back as text in LoadProblem and SaveProblem instead of as
 * exceptions.
 */
using Tonvale.Engine.Storage;

namespace Tonvale.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tonvale-prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_SurviveSaveAndReopen_WithoutTemporaryFilesLeft()
    {
        var path = Path.Combine(_dir, "p.json");
        var store = PreferenceStore.Open(path, new MemoryLog());
        store.SetString("GenMode@", "2");
        store.SetInt("n", 7);
        store.SetFloat("Music@", 0.25f);
        store.Save();

        var again = PreferenceStore.Open(path, new MemoryLog());
        Assert.Equal(("2", 7, 0.25f), (again.GetString("GenMode@"), again.GetInt("n"), again.GetFloat("Music@")));
        // A leftover temporary file from the save would show up here as a second name.
        Assert.Equal(["p.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The three cases are text that isn't JSON, JSON with the wrong kind of root, and the right
    /// shape with a value of the wrong type; none holds a usable setting.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    public void DamagedFile_IsMovedAside_AndDefaultsApply(string content)
    {
        var path = Path.Combine(_dir, "p.json");
        File.WriteAllText(path, content);
        var log = new MemoryLog();
        var store = PreferenceStore.Open(path, log);
        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.LoadProblem);
        Assert.Single(log.Lines);
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(_dir, "p.json.damaged-*"));
    }

    /// <summary>
    /// The first case is cut off within a name, the second is whole but has two values of the wrong
    /// type, and the third starts with a byte order mark and stops after 0.5. That last number
    /// doesn't count among the two kept: at a cut, 0.5 could be the start of 0.55.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\":{\"GenMode@\":\"2\"},\"ints\":{\"n\":7},\"floats\":{\"vol")]
    [InlineData("{\"strings\":{\"GenMode@\":\"2\"},\"ints\":{\"n\":7,\"bad\":\"x\"},\"floats\":{\"vol\":[1]}}")]
    [InlineData("\uFEFF{\"strings\":{\"GenMode@\":\"2\"},\"ints\":{\"n\":7},\"floats\":{\"vol\":0.5")]
    public void DamagedFile_KeepsTheValuesThatCanStillBeRead_AndWritesThemBackClean(string content)
    {
        var path = Path.Combine(_dir, "p.json");
        File.WriteAllText(path, content);
        var store = PreferenceStore.Open(path, new MemoryLog());
        Assert.Equal(("2", 7), (store.GetString("GenMode@"), store.GetInt("n")));
        Assert.False(store.HasKey("bad"));
        Assert.Contains("2 settings were kept", store.LoadProblem);
        Assert.Single(Directory.GetFiles(_dir, "p.json.damaged-*"));

        // Saving replaces the damaged content, so the next open must find the same values and no
        // problem.
        store.Save();
        var again = PreferenceStore.Open(path, new MemoryLog());
        Assert.Null(again.LoadProblem);
        Assert.Equal(("2", 7), (again.GetString("GenMode@"), again.GetInt("n")));
    }

    [Fact]
    public void BinaryBytes_AreAProblemToReport_NotACrash()
    {
        var path = Path.Combine(_dir, "p.json");
        var bytes = new byte[300];
        new Random(3).NextBytes(bytes);
        // The opening brace and quote lead the parser into a name before it meets the random
        // bytes, which the fixed seed keeps the same in each run.
        bytes[0] = (byte)'{';
        bytes[1] = (byte)'"';
        File.WriteAllBytes(path, bytes);
        var store = PreferenceStore.Open(path, new MemoryLog());
        Assert.Contains("reset to defaults", store.LoadProblem);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void TwoGamesOnOneFile_KeepWhatEachChanged_WhicheverSavesLast()
    {
        var path = Path.Combine(_dir, "p.json");
        var seed = PreferenceStore.Open(path, new MemoryLog());
        seed.SetString("ScoreClassic@", "0,0,0");
        seed.SetString("Music@", "1");
        seed.SetInt("old", 1);
        seed.Save();

        // Both stores open before either saves, so the first still holds the old score when it
        // saves last. Writing out its whole memory would undo the other game's score and bring
        // back the deleted key; just its own changes may go in.
        var first = PreferenceStore.Open(path, new MemoryLog());
        var second = PreferenceStore.Open(path, new MemoryLog());
        second.SetString("ScoreClassic@", "1200,0,0");
        second.DeleteKey("old");
        second.Save();
        first.SetString("Music@", "0.5");
        first.SetFloat("new", 2f);
        first.Save();

        var after = PreferenceStore.Open(path, new MemoryLog());
        Assert.Equal(("1200,0,0", "0.5", 2f, false), (after.GetString("ScoreClassic@"), after.GetString("Music@"), after.GetFloat("new"), after.HasKey("old")));
        // Saving also brings the other game's score into this store.
        Assert.Equal("1200,0,0", first.GetString("ScoreClassic@"));
    }

    [Fact]
    public void AFailedSave_IsTriedAgainAWhileLater_AndLandsOnceItCan()
    {
        string folder = Path.Combine(_dir, "settings");
        // A plain file stands where the settings folder belongs, so saving fails until it is
        // deleted.
        File.WriteAllText(folder, "in the way");
        string path = Path.Combine(folder, "p.json");
        var store = PreferenceStore.Open(path, new MemoryLog());
        store.SetInt("n", 3);
        // The first call starts the wait and the second, 0.6 seconds later, makes the attempt that
        // fails.
        store.FlushIfDue(10.0);
        store.FlushIfDue(10.6);
        Assert.NotNull(store.SaveProblem);

        File.Delete(folder);
        // The way is clear now, but 1.4 seconds after the failure is too soon for another try; at
        // 21.0, 10.4 seconds after it, the save must go through.
        store.FlushIfDue(12.0);
        Assert.False(File.Exists(path));
        store.FlushIfDue(21.0);
        Assert.Null(store.SaveProblem);
        Assert.Equal(3, PreferenceStore.Open(path, new MemoryLog()).GetInt("n"));
    }

    [Fact]
    public void Changes_AreFlushedShortlyAfter()
    {
        var path = Path.Combine(_dir, "p.json");
        var store = PreferenceStore.Open(path, new MemoryLog());
        store.SetString("k", "v");
        // SetString is given no time, so the delay runs from the first flush call that finds a
        // change: nothing is written at 10.0, and the file exists by 10.6.
        store.FlushIfDue(10.0);
        Assert.False(File.Exists(path));
        store.FlushIfDue(10.6);
        Assert.True(File.Exists(path));
    }
}

public sealed class PreferenceFileOddEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tonvale-prefs-odd").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("broken link")]
    [InlineData("folder")]
    [InlineData("empty file")]
    public async Task AnOddSettingsEntry_IsMovedAsideWithAMessage_AndSavingWritesAPlainFile(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_dir, "preferences.json");
        OddEntries.Make(path, kind);
        var log = new MemoryLog();

        // Opening a pipe or reading /dev/zero could go on without end, so the store is opened on
        // another thread with a limit of 60 seconds.
        var store = await Task.Run(() => PreferenceStore.Open(path, log)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Contains("empty or not a regular file", store.LoadProblem);
        Assert.Single(log.Lines);
        // Looks for entries of any type, because what was moved aside may itself be a folder or a
        // link.
        Assert.Single(Directory.GetFileSystemEntries(_dir, "preferences.json.damaged-*"));
        store.SetInt("n", 3);
        store.Save();
        Assert.Null(store.SaveProblem);
        Assert.Equal(3, PreferenceStore.Open(path, log).GetInt("n"));
    }

    [Fact]
    public void AFailedSave_IsAProblemInWords_AndTheValuesStay()
    {
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var store = PreferenceStore.Open(Path.Combine(blocker, "preferences.json"), new MemoryLog());
        store.SetInt("n", 3);
        store.Save();
        Assert.StartsWith("Your settings could not be saved (", store.SaveProblem);
        // A failed save must not cost the player the values in memory.
        Assert.Equal(3, store.GetInt("n"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/home")]
    public void AnEmptyOrRelativeHome_FallsBackToTheSystemsHome(string home)
    {
        // With no variables set at all, this gives the system's own home; an unusable HOME must
        // lead to the same paths, not to a folder relative to wherever the game was started.
        var unset = DataPaths.ForPlatform(name => name == "HOME" ? null : null);
        var given = DataPaths.ForPlatform(name => name == "HOME" ? home : null);
        Assert.True(Path.IsPathRooted(given.DataFolder), given.DataFolder);
        Assert.Equal(unset, given);
    }
}
