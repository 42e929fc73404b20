/*
 * Writes WAV files byte by byte from signals in memory, decodes them through AudioLoader and
 * copies the result out for the tests to compare. Tones makes an interleaved signal, Wav turns it
 * into sample bytes and WavFile wraps those bytes in a RIFF header, so a test can call WavFile
 * directly to give a header that doesn't match its data. Decode must come before Samples or Mono,
 * which read no further than the frames that are ready.
 */
using System.Buffers.Binary;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Tests;

/// <summary>Builds small audio files in memory and loads the committed fixtures.</summary>
internal static class TestAudio
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static byte[] FixtureBytes(string name) => File.ReadAllBytes(Fixture(name));

    /// <summary>Loads and waits for the whole clip; throws what decoding stopped on.</summary>
    public static AudioClip Decode(byte[] data, string name = "test")
    {
        // Load can throw by itself on a header it refuses; a failure later in the data comes out
        // of WaitComplete, so a test that needs the partly decoded clip calls the two separately.
        AudioClip clip = AudioLoader.Load(data, name);
        AudioLoader.WaitComplete(clip, Patience);
        return clip;
    }

    public static short[] Samples(AudioClip clip)
    {
        var samples = new short[clip.Data.FramesReady * clip.Channels];
        clip.Data.CopyFrames(0, samples);
        return samples;
    }

    public static float[] Mono(AudioClip clip)
    {
        var mono = new float[clip.Data.FramesReady];
        clip.Data.CopyMono(0, mono);
        return mono;
    }

    /// <summary>A WAV file of the given sample format; <paramref name="values"/> are interleaved samples in [-1, 1).</summary>
    public static byte[] Wav(ReadOnlySpan<double> values, int channels, int bits, bool isFloat = false, int rate = 44100, bool extensible = false)
    {
        int bytesPer = bits / 8;
        var data = new byte[values.Length * bytesPer];
        for (int i = 0; i < values.Length; i++)
        {
            Span<byte> at = data.AsSpan(i * bytesPer, bytesPer);
            double v = values[i];
            switch (bits, isFloat)
            {
                case (32, true): BinaryPrimitives.WriteSingleLittleEndian(at, (float)v); break;
                case (64, true): BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
                // 8-bit WAV samples are unsigned with silence at 128: -1 gives 0 and 0.5 gives
                // 192. A value of 1 would give 256, one more than a byte holds.
                case (8, false): at[0] = (byte)(Math.Round(v * 128) + 128); break;
                case (16, false): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(v * 32768)); break;
                case (24, false):
                    int s24 = (int)Math.Round(v * 8388608);
                    at[0] = (byte)s24; at[1] = (byte)(s24 >> 8); at[2] = (byte)(s24 >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(v * 2147483648.0)); break;
            }
        }
        return WavFile(data, channels, bits, isFloat ? (ushort)3 : (ushort)1, rate, extensible);
    }

    public static byte[] WavFile(byte[] data, int channels, int bits, ushort tag, int rate, bool extensible = false, long? claimedData = null)
    {
        // The 24 extra bytes are a length field of 2, then the 22 bytes it counts: 2 for the valid
        // bits, 4 for the speaker mask and 16 for the sub-format GUID.
        int fmtSize = extensible ? 40 : 16;
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(4 + 8 + fmtSize + 8 + data.Length);
        w.Write("WAVE"u8);
        // A chunk the decoder must step over.
        w.Write("LIST"u8);
        // The size says 3 but four bytes follow: RIFF chunks are padded to an even length, and a
        // reader that skips just 3 bytes takes the padding for the start of the next tag.
        w.Write(3);
        w.Write("abc\0"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write(tag);
            // The rest of the sub-format GUID after its first two bytes (the format tag).
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        // Null means the true length, while 0 is written as it is.
        w.Write((uint)(claimedData ?? data.Length));
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Interleaved test signal: a different tone per channel, quiet enough for every bit depth.</summary>
    public static double[] Tones(int frames, int channels, int rate = 44100)
    {
        var values = new double[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            // Channel 0 gets 220 Hz and channel 1 gets 440 Hz, so swapped channels would show.
            for (int c = 0; c < channels; c++) values[f * channels + c] = 0.5 * Math.Sin(2 * Math.PI * (220 * (c + 1)) * f / rate);
        }
        return values;
    }
}
