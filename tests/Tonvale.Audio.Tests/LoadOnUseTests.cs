/*
 * Covers clips that are opened from their header and decoded only when their data is wanted.
 * LoadOnUse fills in name, format and length; touching Data or waiting for completion starts the
 * decoding, and Release drops the result so that the next use reads the file again. The last test
 * swaps in an endless decoder to catch a release in mid-decoding.
 */
using Tonvale.Audio.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Tests;

public sealed class LoadOnUseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so tests do not share this folder and Dispose
    /// clears it after each one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tonvale-onuse-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Values are interleaved, two per frame; the default 12000 frames last 1.5 seconds at 8000 Hz.
    /// </summary>
    private string SongFile(int frames = 12000)
    {
        var values = new double[frames * 2];
        for (int i = 0; i < values.Length; i++) values[i] = Math.Sin(i * 0.01) * 0.5;
        string path = Path.Combine(_folder, "song.wav");
        File.WriteAllBytes(path, TestAudio.Wav(values, 2, 16, rate: 8000));
        return path;
    }

    [Fact]
    public void LoadOnUse_KnowsTheLengthBeforeDecoding_AndDecodesWhatLoadDoes()
    {
        string path = SongFile();

        AudioClip clip = AudioLoader.LoadOnUse(path);

        // This must come before WaitComplete, which loads the data and would make the check fail.
        Assert.Null(clip.LoadedData);
        Assert.Equal(("song.wav", 2, 8000, 12000L), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        AudioLoader.WaitComplete(clip, TestAudio.Patience);
        Assert.Equal(TestAudio.Samples(AudioLoader.LoadComplete(path)), TestAudio.Samples(clip));
    }

    [Fact]
    public void Release_ThenUse_ReadsTheFileAgain_AndAFileGoneMeanwhileIsAnError()
    {
        string path = SongFile();
        AudioClip clip = AudioLoader.LoadOnUse(path);
        AudioLoader.WaitComplete(clip, TestAudio.Patience);
        short[] first = TestAudio.Samples(clip);

        clip.Release();
        AudioLoader.WaitComplete(clip, TestAudio.Patience);
        Assert.Equal(first, TestAudio.Samples(clip));

        clip.Release();
        File.Delete(path);
        // Asking for Data reads the file again. With the file gone it does not throw: it returns a
        // finished, empty buffer carrying the error, and the clip's length drops from 12000 to 0.
        PcmBuffer gone = clip.Data;
        Assert.True(gone.IsComplete);
        Assert.Equal(0, gone.FramesReady);
        Assert.IsType<AudioFileException>(gone.Error);
        Assert.Equal(0, clip.Samples);
    }

    [Fact]
    public void LoadOnUse_MissingOrDamagedFile_ThrowsAtOnce()
    {
        Assert.Throws<AudioFileException>(() => AudioLoader.LoadOnUse(Path.Combine(_folder, "none.ogg")));
        string junk = Path.Combine(_folder, "junk.ogg");
        File.WriteAllBytes(junk, new byte[4096]);
        Assert.Throws<AudioFormatException>(() => AudioLoader.LoadOnUse(junk));
    }

    /// <summary>Decodes silence slowly, for as long as it is let.</summary>
    private sealed class SlowDecoder : IPcmDecoder
    {
        public int Channels => 2;
        public int SampleRate => 8000;
        public long ExpectedFrames => 8_000_000;
        public int Reads;

        /// <summary>
        /// Never returns 0, so the stream has no end of its own and only cancelling can stop the
        /// decoding in good time. The result counts stereo frames, half the number of shorts.
        /// </summary>
        public int Read(Span<short> destination)
        {
            Thread.Sleep(1);
            Interlocked.Increment(ref Reads);
            destination.Clear();
            return destination.Length / 2;
        }

        public void Dispose() { }
    }

    [Fact]
    public async Task Release_WhileDecoding_StopsTheDecoderThread()
    {
        string path = SongFile();
        var decoder = new SlowDecoder();
        var registry = DecoderRegistry.CreateManaged();
        registry.Register(AudioFormat.Wav, (_, _, _) => decoder);
        AudioClip clip = AudioLoader.LoadOnUse(path, registry);
        // Reading Data starts the decoder. The buffer is kept in a local because the clip lets go
        // of it on Release, and waiting for the first frames makes sure the release lands during
        // decoding.
        PcmBuffer data = clip.Data;
        while (data.FramesReady == 0) await Task.Delay(1);

        clip.Release();
        await AudioLoader.Completion(clip).WaitAsync(TestAudio.Patience);

        Assert.True(data.IsComplete);
        // IsType wants this exact class; a derived TaskCanceledException would fail.
        Assert.IsType<OperationCanceledException>(data.Error);
        Assert.Null(clip.LoadedData);
    }
}
