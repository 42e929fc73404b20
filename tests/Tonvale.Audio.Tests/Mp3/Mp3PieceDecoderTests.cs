using Tonvale.Audio.Decoding;
using Tonvale.Audio.Mp3;

namespace Tonvale.Audio.Tests.Mp3;

public class Mp3PieceDecoderTests
{
    /// <summary>
    /// A stand-in for a native decoder: it recognises each frame of a piece in the original file and
    /// "decodes" it to samples that all hold the frame's index, optionally losing the piece's first frames
    /// as a real decoder does when their bit reservoir lies before the piece.
    /// </summary>
    private sealed class IndexingDecoder(Mp3Stream stream, int lostFrames) : IPieceDecoder
    {
        public List<(int First, int Count)> Pieces { get; } = [];

        public bool Supports(AudioFormat format) => format == AudioFormat.Mp3;

        public bool Decode(AudioFormat format, ReadOnlySpan<byte> piece, PieceSink sink)
        {
            int first = FrameAt(piece), count = 0;
            for (int at = 0; at < piece.Length; at += stream.FrameLength(first + count), count++) { }
            Pieces.Add((first, count));
            // The file's own first frame never reaches back into a reservoir.
            int lost = first == 0 ? 0 : lostFrames;
            int spf = stream.SamplesPerFrame;
            var samples = new short[(count - lost) * spf];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)(first + lost + i / spf);
            sink(samples, 1, stream.SampleRate);
            return true;
        }

        /// <summary>The synthetic frames carry their index right after the header.</summary>
        private static int FrameAt(ReadOnlySpan<byte> piece) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(piece[4..]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Read_StitchesPiecesIntoOneTrimmedTimeline(int lostFrames)
    {
        var stream = Mp3Stream.Parse(SyntheticMp3.Build(frames: 60, delay: 576, padding: 1000), 0, "x");
        var native = new IndexingDecoder(stream, lostFrames);
        using var decoder = new Mp3PieceDecoder(stream, native, [0.1, 0.2]);
        var output = new List<short>();
        var chunk = new short[1000];
        int read;
        while ((read = decoder.Read(chunk)) > 0) output.AddRange(chunk.AsSpan(0, read));

        Assert.Equal(stream.TotalSamples, output.Count);
        for (int i = 0; i < output.Count; i++) Assert.Equal((i + stream.SkipSamples) / stream.SamplesPerFrame, output[i]);
        Assert.True(native.Pieces.Count > 3);
        // Each piece after the first starts early by the warm-up frames.
        Assert.Equal(0, native.Pieces[0].First);
        for (int p = 1; p < native.Pieces.Count; p++)
        {
            int previousEnd = native.Pieces[p - 1].First + native.Pieces[p - 1].Count;
            Assert.Equal(Math.Max(0, previousEnd - Mp3PieceDecoder.WarmUpFrames), native.Pieces[p].First);
        }
    }

    [Fact]
    public void Read_NativeDecoderFails_IsReportedAsDamage()
    {
        var stream = Mp3Stream.Parse(TestAudio.FixtureBytes("mp3_click_tagged.mp3"), 0, "bad.mp3");
        using var decoder = new Mp3PieceDecoder(stream, new RefusingDecoder());

        var error = Assert.Throws<AudioFormatException>(() => decoder.Read(new short[1000]));

        Assert.Equal("it is damaged part of the way through", error.Reason);
    }

    private sealed class RefusingDecoder : IPieceDecoder
    {
        public bool Supports(AudioFormat format) => true;
        public bool Decode(AudioFormat format, ReadOnlySpan<byte> piece, PieceSink sink) => false;
    }
}
