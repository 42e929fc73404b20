/*
 * Parse throws NotSupportedException whatever it is given, producing no stream.
 */
namespace Tonvale.Audio.Ogg;

public sealed class OggVorbisStream
{
    public static OggVorbisStream Parse(byte[] data, string name) => throw new NotSupportedException();
}
