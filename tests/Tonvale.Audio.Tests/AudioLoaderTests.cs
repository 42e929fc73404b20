/*
 * Runs AudioLoader.Load with the WAV entry of a decoder registry replaced by small fakes, so that
 * each test decides how long decoding lasts and how it ends. Load hands back a clip while a
 * decoder thread is still filling it, and WaitComplete waits for that thread and throws the error
 * it ended with. A failure known from the announced length or a missing file is therefore expected
 * from Load, and one met while reading from WaitComplete. The last two tests use the real WAV
 * decoder on files whose header lies about their size.
 */
using Tonvale.Audio.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Tests;

public class AudioLoaderTests
{
    /// <summary>A decoder that never ends, so only unloading the clip can stop it.</summary>
    private sealed class EndlessDecoder : IPcmDecoder
    {
        public int Channels => 1;
        public int SampleRate => 8000;
        public long ExpectedFrames => 8000;
        public bool Disposed { get; private set; }

        public int Read(Span<short> destination)
        {
            // Read fills the whole span and never returns 0, so the decode has no end of its own;
            // the sleep only paces it.
            Thread.Sleep(1);
            destination.Fill(100);
            return destination.Length;
        }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public async Task Unload_StopsTheDecoderThread()
    {
        var decoder = new EndlessDecoder();
        var registry = DecoderRegistry.CreateManaged();
        registry.Register(AudioFormat.Wav, (_, _, _) => decoder);
        // The bytes must still be WAV for the registered factory to be chosen, though the fake
        // ignores them. Waiting for a first frame makes sure the unload hits a running decode.
        AudioClip clip = AudioLoader.Load(TestAudio.Wav(new double[10], 1, 16), "endless.wav", registry);
        while (clip.Data.FramesReady == 0) await Task.Delay(1);

        clip.Unload();
        // The asserts below depend on the decoder thread having finished. The time limit makes a
        // stuck thread fail the test instead of hanging it.
        await AudioLoader.Completion(clip).WaitAsync(TestAudio.Patience);

        Assert.True(decoder.Disposed);
        Assert.True(clip.Data.IsComplete);
        Assert.IsType<OperationCanceledException>(clip.Data.Error);
        // The stored cancellation is not thrown here, unlike a decoding error: waiting on an
        // unloaded clip simply returns.
        AudioLoader.WaitComplete(clip, TestAudio.Patience);
    }

    [Fact]
    public void Load_ReturnsBeforeDecodingEnds_AndTheClipFillsBehindIt()
    {
        var registry = DecoderRegistry.CreateManaged();
        using var gate = new ManualResetEventSlim();
        registry.Register(AudioFormat.Wav, (_, _, _) => new GatedDecoder(gate));

        AudioClip clip = AudioLoader.Load(TestAudio.Wav(new double[10], 1, 16), "gated.wav", registry);

        // The length is the decoder's ExpectedFrames, known before any Read returns, and not the
        // ten samples in the WAV bytes.
        Assert.Equal(16000L, clip.Samples);
        // No race here: the closed gate blocks every Read, so decoding can't have ended yet.
        Assert.False(clip.Data.IsComplete);
        gate.Set();
        AudioLoader.WaitComplete(clip, TestAudio.Patience);
        Assert.Equal(16000L, clip.Data.FramesReady);
    }

    private sealed class GatedDecoder(ManualResetEventSlim gate) : IPcmDecoder
    {
        private int _left = 16000;
        public int Channels => 1;
        public int SampleRate => 8000;
        public long ExpectedFrames => 16000;

        public int Read(Span<short> destination)
        {
            gate.Wait();
            // With one channel a span element is a frame. Once _left is down to 0 the next call
            // returns 0, which ends the stream.
            int frames = Math.Min(_left, destination.Length);
            _left -= frames;
            return frames;
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Load_MissingFile_IsAFileError()
    {
        var error = Assert.Throws<AudioFileException>(() => AudioLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-song-7f3a.mp3")));

        Assert.Equal("The song file could not be found: no-such-song-7f3a.mp3.", error.Message);
    }

    [Fact]
    public void Load_DecoderThrowsSomethingUnexpected_EndsInATypedError()
    {
        var registry = DecoderRegistry.CreateManaged();
        registry.Register(AudioFormat.Wav, (_, _, _) => new ThrowingDecoder());

        // The factory succeeds and only Read throws, so Load returns a clip and the failure
        // surfaces in WaitComplete, with the raw exception kept as the inner one.
        AudioClip clip = AudioLoader.Load(TestAudio.Wav(new double[10], 1, 16), "odd.wav", registry);
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is damaged part of the way through", error.Reason);
        Assert.IsType<IndexOutOfRangeException>(error.InnerException);
    }

    private sealed class ThrowingDecoder : IPcmDecoder
    {
        public int Channels => 2;
        public int SampleRate => 44100;
        public long ExpectedFrames => 100;
        public int Read(Span<short> destination) => throw new IndexOutOfRangeException();
        public void Dispose() { }
    }

    /// <summary>Silence as fast as it can be asked for, announcing <paramref name="announced"/> frames.</summary>
    private sealed class SilenceDecoder(long announced) : IPcmDecoder
    {
        public int Channels => 1;
        public int SampleRate => 8000;
        public long ExpectedFrames => announced;
        public int Read(Span<short> destination) => destination.Length;
        public void Dispose() { }
    }

    [Fact]
    public void Load_AnnouncedLongerThanAnHour_IsRefusedAtOnce()
    {
        var registry = DecoderRegistry.CreateManaged();
        // One second over the limit: 8000 × 3601 = 28,808,000 frames.
        registry.Register(AudioFormat.Wav, (_, _, _) => new SilenceDecoder(8000L * 3601));

        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(TestAudio.Wav(new double[10], 1, 16), "long.wav", registry));

        Assert.Equal("it is longer than an hour, too long for the game", error.Reason);
    }

    [Fact]
    public void Load_UnannouncedLengthBeyondAnHour_StopsAtTheLimit()
    {
        var registry = DecoderRegistry.CreateManaged();
        // Announcing 0 frames leaves Load nothing to refuse, so the limit has to act during
        // decoding, after 28,800,000 frames.
        registry.Register(AudioFormat.Wav, (_, _, _) => new SilenceDecoder(0));

        AudioClip clip = AudioLoader.Load(TestAudio.Wav(new double[10], 1, 16), "endless.wav", registry);
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is longer than an hour, too long for the game", error.Reason);
        Assert.Equal(8000L * 3600, clip.Data.FramesReady);
    }

    [Fact]
    public void Load_AbsurdAnnouncedLength_IsNotBelieved()
    {
        // A data chunk that claims 4 GB of a 100-byte file.
        byte[] file = TestAudio.WavFile(new byte[100], 2, 16, tag: 1, rate: 44100, claimedData: 0xFFFF_FFF0);

        var clip = AudioLoader.Load(file, "liar.wav");

        Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));
        // Two 16-bit channels take 4 bytes a frame, so the 100 bytes present give 25 frames.
        Assert.Equal(25L, clip.Data.FramesReady);
    }

    [Fact]
    public void Load_AbsurdAnnouncedLength_IsNotBelievedFromTheHeadOfAFileEither()
    {
        // Past the head that is read for the length, so the head alone would take it for an hour and more.
        byte[] file = TestAudio.WavFile(new byte[200_000], 2, 16, tag: 1, rate: 44100, claimedData: 0xFFFF_FFF0);
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, file);

            // Believed, the claimed size would be 1,073,741,820 frames, nearly seven hours at
            // 44,100 Hz, and Load would throw here. The 200,000 bytes really present hold 50,000
            // frames.
            var clip = AudioLoader.Load(path);
            var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

            Assert.Equal("it is cut off", error.Reason);
            Assert.Equal(50_000L, clip.Data.FramesReady);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
