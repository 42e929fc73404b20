using Tonvale.Game.Device;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay.Menus;
using Tonvale.Game.Song;
using Tonvale.Game.Tests.Flow;

namespace Tonvale.Game.Tests.Song;

/// <summary>Songs are read through for their content hash off the frame, and the hashes outlive the run.</summary>
public sealed class ContentHashTests : IDisposable
{
    private readonly CatalogueGame _game = new();

    public void Dispose() => _game.Dispose();

    private static int s_content = 3;

    // The built-in songs' files have contents 1 to 3: a song of one's own with the same content would be the
    // same song to the game (its kept chart found twice), so each file here gets a content of its own above them.
    private string Unique(string name) => _game.File(name, Interlocked.Increment(ref s_content) % 250 + 4);

    [Fact]
    public async Task KeptHashes_AreBelievedInALaterRun_WhileTheFileIsUnchanged_AndDamagedLinesAreSkipped()
    {
        string song = Path.GetFullPath(Unique("kept.ogg"));
        var info = new FileInfo(song);
        string made = new('a', 32);
        // The start-up worker rewrites the kept hashes when it has read the built-in songs: let it finish first.
        await _game.Logic.BuiltInHashing!.WaitAsync(TimeSpan.FromSeconds(30));
        // What an earlier run left: a made-up hash shows it is read from here, not from the file.
        File.WriteAllLines(Path.Combine(_game.Dir, AudioContentHash.KeptFileName),
        [
            "not a line",
            $"{new string('b', 31)}\t{info.Length}\t{info.LastWriteTimeUtc.Ticks}\t{song}",
            $"{made}\t{info.Length}\t{info.LastWriteTimeUtc.Ticks}\t{song}",
        ]);
        AudioContentHash.LoadKept(_game.Dir);
        Assert.True(AudioContentHash.TryKnown(song, out string? known));
        Assert.Equal(made, known);

        File.AppendAllText(song, "edited");
        Assert.False(AudioContentHash.TryKnown(song, out _));
        string? fresh = AudioContentHash.Of(song, keepIn: _game.Dir);
        Assert.NotEqual(made, fresh);
        Assert.Contains(File.ReadAllLines(Path.Combine(_game.Dir, AudioContentHash.KeptFileName)), l => l.StartsWith(fresh + "\t") && l.EndsWith("\t" + song));
    }

    [Fact]
    public void ASongReplacedBehindALinkToIt_IsReadAgain_SoItsKeptChartsAreNotTheOldSongs()
    {
        string song = Path.GetFullPath(Unique("linked.ogg")), link = Path.Combine(_game.Dir, "link.ogg");
        File.CreateSymbolicLink(link, song);
        string? first = AudioContentHash.Of(link);
        Assert.NotNull(first);

        // Another song saved over the one the link leads to: the link itself is untouched.
        File.WriteAllBytes(song, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        Assert.False(AudioContentHash.TryKnown(link, out _));
        Assert.NotEqual(first, AudioContentHash.Of(link));
    }

    [Fact]
    public void KeptHashesThatCantBeWritten_LeaveNoHalfWrittenFileBehind()
    {
        Assert.NotNull(AudioContentHash.Of(Unique("any.ogg")));
        string data = Path.Combine(_game.Dir, "other data");
        // A folder where the file goes: the new text is written beside it but can't take its place.
        Directory.CreateDirectory(Path.Combine(data, AudioContentHash.KeptFileName));
        Assert.False(AudioContentHash.Keep(data));
        Assert.Equal([Path.Combine(data, AudioContentHash.KeptFileName)], Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public async Task APipeAtASongsPlace_HasNoHash_RatherThanWaitingForEverForAWriter()
    {
        if (OperatingSystem.IsWindows()) return;
        string pipe = Path.Combine(_game.Dir, "pipe.ogg");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [pipe])) mk.WaitForExit();
        Assert.Null(await AudioContentHash.OfAsync(pipe).WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task ASongNotHashedBefore_StartsAtOnce_WhileAWorkerReadsIt_AndItsChartIsKeptAtTheEnd()
    {
        var logic = _game.Logic;
        string song = Unique("new.ogg");
        logic.PlayGivenSong("New", "", CatalogueGame.Silence("new", 60), song);
        Assert.NotNull(logic.GenerateSong.analyzer.Current);
        var hashing = logic.ChartHashing;
        Assert.NotNull(hashing);
        await hashing.WaitAsync(TimeSpan.FromSeconds(60));
        logic.LocalSong.LocalSongData.Notes.Add(new Note { Time = 2f, StringIndex = 1 });
        _game.Finish(10);
        Assert.Equal(AudioContentHash.Of(song) + "-" + logic.GenMode, logic.CurrentChartKey);
        Assert.True(File.Exists(XmlData.PathOf(_game.Dir, logic.CurrentChartKey!)));
    }

    [Fact]
    public async Task APickedSong_IsHashedOnTheWorkerThatLoadsIt_SoItsPlayNeedsNoReading()
    {
        var logic = _game.Logic;
        var picker = _game.Host.Scene.FindComponent<MusicPicker>()!;
        picker.Loader = new FakeLoader();
        string song = Unique("picked.ogg");
        Assert.True(picker.Pick(song));
        await picker.Worker!.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(AudioContentHash.TryKnown(song, out _));
        _game.Host.Step();
        Assert.Null(logic.ChartHashing);
        Assert.Equal(AudioContentHash.Of(song) + "-" + logic.GenMode, logic.CurrentChartKey);
    }

    [Fact]
    public async Task ThePlaylist_LooksForKeptChartsOffTheFrame_AndListsThemWhenFound()
    {
        var logic = _game.Logic;
        string song = Unique("listed.ogg");
        logic.PlayGivenSong("Listed", "", CatalogueGame.Silence("listed", 20), song);
        logic.LocalSong.LocalSongData.Notes.Add(new Note { Time = 2f, StringIndex = 1 });
        _game.Finish(10);
        logic.EndgameOnClickSelect();

        var mode = PlaylistMode.Add(_game.Host.Scene, logic, path => CatalogueGame.Silence(path, 20));
        _game.Host.Step();
        var finding = mode.Finding;
        if (finding is not null)
        {
            Assert.Equal("Looking for kept charts...", mode.Main.Message);
            await finding.WaitAsync(TimeSpan.FromSeconds(60));
            _game.Host.Step();
        }
        Assert.Null(mode.Finding);
        Assert.Equal("Listed - Easy", Assert.Single(logic.Guitar.Playlist).Name);
        Assert.Equal("", mode.Main.Message);
    }
}
