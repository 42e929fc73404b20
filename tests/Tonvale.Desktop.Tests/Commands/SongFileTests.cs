/*
 * Checks how SongFile turns a path into a clip and what it tells the player when that goes wrong.
 * Faults that show at once make Load throw an AudioLoadException. Faults that only decoding finds
 * let Load succeed and appear later through Problem, or through EndsEarly when enough sound is
 * left to play. Tests for those faults await AudioLoader.Completion before they ask.
 */
using Tonvale.Audio;

namespace Tonvale.Desktop.Tests.Commands;

public class SongFileTests(BadSongFiles files) : IClassFixture<BadSongFiles>
{
    /// <summary>
    /// With a slash at its end, text.mp3/ names a folder that isn't there, so it is reported as not
    /// found although the file text.mp3 exists.
    /// </summary>
    [Theory]
    [InlineData("missing.mp3", "could not be found: missing.mp3")]
    [InlineData("folder.mp3", "is a folder, not a song file: folder.mp3")]
    [InlineData("text.mp3/", "could not be found: text.mp3.")]
    [InlineData("empty.mp3", "empty.mp3 (the file is empty)")]
    [InlineData("text.mp3", "not an audio format the game can play: text.mp3")]
    [InlineData("header.wav", "not an audio format the game can play: header.wav")]
    public void Load_RefusesAFileThatIsNoSong_InPlainWords(string name, string expected)
    {
        var e = Assert.ThrowsAny<AudioLoadException>(() => SongFile.Load(files[name]));
        Assert.Contains(expected, e.Message);
        // Messages carry the bare file name; the folder it lies in must not show up in them.
        Assert.DoesNotContain(files.Folder, e.Message);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("pipe.mp3")]
    public void Load_DoesNotReadFromAPipeOrADevice(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        // /dev/zero never ends and a pipe without a writer can block for good, so reading either
        // could hang the test. Both must be turned away as empty instead.
        var e = Assert.ThrowsAny<AudioLoadException>(() => SongFile.Load(name.StartsWith('/') ? name : files.Pipe(name)));
        Assert.Contains("the file is empty", e.Message);
    }

    [Theory]
    [InlineData("cut.ogg", @"^This file is damaged 0:0\d in: cut\.ogg \(it is cut off\)\.$")]
    [InlineData("liar.wav", @"^This file is damaged 0:00 in: liar\.wav \(it is cut off\)\.$")]
    [InlineData("silent.wav", @"^This file holds no sound: silent\.wav\.$")]
    public async Task Problem_NamesWhatDecodingFoundOut(string name, string expected)
    {
        var clip = SongFile.Load(files[name]);
        await AudioLoader.Completion(clip);
        Assert.Matches(expected, SongFile.Problem(clip));
    }

    [Fact]
    public async Task Problem_IsNullWhileDecodingGoesOn_AndForAGoodFile()
    {
        var noise = SongFile.Load(files["noise.wav"]);
        await AudioLoader.Completion(noise);
        // A file without a beat still holds sound, so it is no problem at this level.
        Assert.Null(SongFile.Problem(noise));

        var clip = SongFile.Load(BadSongFiles.BuiltIn("menu_loop.ogg"));
        // Asked straight after Load, while decoding may still be going on: null means that no
        // fault is known so far, not that the file is good. The answer counts as final only after
        // Completion.
        Assert.Null(SongFile.Problem(clip));
        await AudioLoader.Completion(clip);
        Assert.Null(SongFile.Problem(clip));
        Assert.True(clip.Data.FramesReady > 0);
    }

    [Theory]
    [InlineData("jingle_bells.ogg", 200, 0)]
    [InlineData("jingle_bells.ogg", 0, 90)]
    [InlineData("ends-early.wav", 0, 99)]
    public async Task AFileCutShort_EndsEarlyWithOneMessage_RatherThanBeingRefused(string source, int cutBytes, int keepPercent)
    {
        byte[] whole = File.ReadAllBytes(source.EndsWith(".ogg") ? BadSongFiles.BuiltIn(source) : files[source]);
        // A cutBytes of 0 selects the percentage: (200, 0) drops the last 200 bytes, (0, 90) keeps
        // nine tenths. LongLength makes the product 64 bits wide; as an int it would overflow for
        // files past about 21 MB.
        int length = cutBytes > 0 ? whole.Length - cutBytes : (int)(whole.LongLength * keepPercent / 100);
        string path = Path.Combine(files.Folder, $"cut-{cutBytes}-{keepPercent}-{source}");
        File.WriteAllBytes(path, whole[..length]);

        var clip = SongFile.Load(path);
        await AudioLoader.Completion(clip);

        Assert.Null(SongFile.Problem(clip));
        Assert.Matches(@"^This file ends early at \d+:\d\d; playing what is there\.$", SongFile.EndsEarly(clip));
        // More than five seconds must be left, in contrast to cut.ogg, which breaks off in its
        // first seconds and is refused.
        Assert.True(clip.Length > 5);
    }
}
