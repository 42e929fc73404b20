namespace Tonvale.Audio.Decoding;

/// <summary>
/// Turns one file into interleaved 16-bit frames, a chunk at a time. Opening the decoder parses the
/// header (and throws <see cref="AudioFormatException"/> if it is unusable); <see cref="Read"/> then runs
/// on the loader's decoder thread.
/// </summary>
public interface IPcmDecoder : IDisposable
{
    /// <summary>Output channels: 1 or 2 (files with more are mixed down to stereo).</summary>
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>The length the header announces, in frames.</summary>
    long ExpectedFrames { get; }

    /// <summary>Decodes up to <c>destination.Length / Channels</c> frames; returns the frames written,
    /// 0 at the end of the stream. Throws <see cref="AudioFormatException"/> on damaged data.</summary>
    int Read(Span<short> destination);
}
