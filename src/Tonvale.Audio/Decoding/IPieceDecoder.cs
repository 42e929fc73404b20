namespace Tonvale.Audio.Decoding;

/// <summary>Receives the samples of one decoded piece; the span is valid only during the call.</summary>
public delegate void PieceSink(ReadOnlySpan<short> interleaved, int channels, int sampleRate);

/// <summary>
/// A decoder that only knows how to decode a complete file at once, such as a native library.
/// The game hands it small, self-contained pieces of the real file (a run of MP3 frames, or the Vorbis
/// headers followed by a run of pages) and stitches the results.
/// </summary>
public interface IPieceDecoder
{
    bool Supports(AudioFormat format);

    /// <summary>Decodes a whole piece and passes its samples to <paramref name="sink"/> once.
    /// Returns false when the library could not decode it.</summary>
    bool Decode(AudioFormat format, ReadOnlySpan<byte> piece, PieceSink sink);
}
