using Tonvale.Audio;
using Tonvale.Audio.Decoding;

namespace Tonvale.Desktop.Decoding;

/// <summary>
/// Which formats the desktop game decodes natively. MP3 goes through Raylib's decoder, a run of frames
/// at a time: it is four to five times faster than the managed decoder and matches the reference
/// decoder where the managed one smears sharp attacks. Ogg Vorbis goes through Raylib's decoder a run of
/// pages at a time, behind a copy of the headers: half the managed decoder's time, the same samples to
/// within a unit; a file whose pages are not all intact stays with the managed decoder. FLAC and WAV
/// stay managed.
/// </summary>
public static class NativeDecoding
{
    /// <summary>Installs the native decoders in <paramref name="registry"/> (normally <c>AudioLoader.Decoders</c>),
    /// once at start-up before the first song is loaded.</summary>
    public static void Install(DecoderRegistry registry) => registry.UsePieceDecoder(new RaylibPieceDecoder(AudioFormat.Mp3, AudioFormat.Ogg));
}
