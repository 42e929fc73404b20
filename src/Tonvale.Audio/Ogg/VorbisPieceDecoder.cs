/*
 * Constructing this decoder throws NotSupportedException, so the zero-valued properties, Read and
 * the empty Dispose serve to satisfy IPcmDecoder and do no decoding.
 */
using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Ogg;

/// <summary>Placeholder until the page-splitting decoder lands.</summary>
public sealed class VorbisPieceDecoder : IPcmDecoder
{
    public VorbisPieceDecoder(OggVorbisStream stream, IPieceDecoder native) => throw new NotSupportedException();
    public int Channels => 0;
    public int SampleRate => 0;
    public long ExpectedFrames => 0;
    public int Read(Span<short> destination) => 0;
    public void Dispose() { }
}
