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
        Assert.Equal(["p.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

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

    [Fact]
    public void Changes_AreFlushedShortlyAfter()
    {
        var path = Path.Combine(_dir, "p.json");
        var store = PreferenceStore.Open(path, new MemoryLog());
        store.SetString("k", "v");
        store.FlushIfDue(10.0);
        Assert.False(File.Exists(path));
        store.FlushIfDue(10.6);
        Assert.True(File.Exists(path));
    }
}
