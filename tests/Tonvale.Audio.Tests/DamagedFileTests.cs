/*
 * Feeds AudioLoader damaged, shortened, random and empty input and checks how each load ends.
 * Damage makes the altered copies and LoadToTheEnd takes each through loading, waiting and the
 * thread check, with a label that names the failing copy. The random generators have fixed seeds,
 * so a failing copy can be made again by running the same test.
 */
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Tests;

/// <summary>Whatever the bytes, a load ends in audio or a typed error, soon, with its decoder thread gone.</summary>
public class DamagedFileTests
{
    public static TheoryData<string> Files => new()
    {
        "flac_16_stereo.flac", "flac_24_mono.flac", "flac_16_6ch.flac",
        "mp3_click_tagged.mp3", "mp3_click_mpeg2.mp3",
        "ogg_stereo.ogg", "ogg_click_mono.ogg",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Load_DamagedCopies_EndInAudioOrATypedError(string file)
    {
        byte[] original = TestAudio.FixtureBytes(file);
        // Seeded from the name's length because .NET string hash codes differ from run to run. A
        // 14-letter name gives 14 × 7919 = 110,866.
        var random = new Random(file.Length * 7919);
        for (int copy = 0; copy < 150; copy++) LoadToTheEnd(Damage(original, random), $"{file} copy {copy}");
    }

    [Fact]
    public void Load_DamagedWavCopies_EndInAudioOrATypedError()
    {
        byte[] original = TestAudio.Wav(TestAudio.Tones(3000, 2), 2, 24);
        var random = new Random(5);
        for (int copy = 0; copy < 150; copy++) LoadToTheEnd(Damage(original, random), $"wav copy {copy}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Load_EveryCutOfTheHead_EndsInAudioOrATypedError(string file)
    {
        byte[] original = TestAudio.FixtureBytes(file);
        // Lengths 0, 7, 14 and so on up to 595, so the empty array is tried too.
        for (int length = 0; length < Math.Min(original.Length, 600); length += 7) LoadToTheEnd(original[..length], $"{file} cut at {length}");
    }

    [Fact]
    public void Load_RandomBytes_IsNotAudio()
    {
        var noise = new byte[100_000];
        new Random(3).NextBytes(noise);

        // The name says MP3 but the content decides, and Load itself throws.
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(noise, "noise.mp3"));

        Assert.Equal("This file is not an audio format the game can play: noise.mp3 (its content is not a known audio format).", error.Message);
    }

    [Fact]
    public void Load_EmptyFile_SaysItIsEmpty()
    {
        // GetTempFileName already creates the file with zero bytes, so there is nothing to write.
        string path = Path.GetTempFileName();
        try
        {
            var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(path));

            Assert.Equal("the file is empty", error.Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A load may fail in Load, which leaves no clip to check, or later in WaitComplete. IsType
    /// wants exactly AudioFormatException, so another kind of AudioLoadException fails the test, as
    /// does any exception that is not caught here.
    /// </summary>
    private static void LoadToTheEnd(byte[] data, string label)
    {
        AudioClip clip;
        try
        {
            clip = AudioLoader.Load(data, label);
        }
        catch (AudioLoadException e)
        {
            Assert.IsType<AudioFormatException>(e);
            return;
        }
        try
        {
            AudioLoader.WaitComplete(clip, TestAudio.Patience);
        }
        catch (AudioLoadException e)
        {
            Assert.IsType<AudioFormatException>(e);
        }
        // Checked after a decoding error as well as after success, since the thread must end
        // either way.
        Assert.True(AudioLoader.Completion(clip).Wait(TestAudio.Patience), $"{label}: the decoder thread is still running");
        Assert.True(clip.Data.IsComplete, label);
    }

    /// <summary>Overwrites a few random bytes, sometimes zeroes a run, sometimes cuts the end off.</summary>
    private static byte[] Damage(byte[] original, Random random)
    {
        // About one copy in four is cut, to at least one byte, because the indexing below needs a
        // copy that isn't empty.
        int length = random.Next(4) == 0 ? random.Next(1, original.Length) : original.Length;
        byte[] copy = original[..length];
        int hits = random.Next(1, 30);
        for (int i = 0; i < hits; i++)
        {
            int at = random.Next(copy.Length);
            // The run is clipped to the end of the copy: 120 zeroes starting 5 bytes before the
            // end clear only 5.
            if (random.Next(6) == 0) copy.AsSpan(at, Math.Min(copy.Length - at, random.Next(1, 200))).Clear();
            else copy[at] = (byte)random.Next(256);
        }
        return copy;
    }
}
