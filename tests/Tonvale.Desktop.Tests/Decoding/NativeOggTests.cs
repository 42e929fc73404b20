/*
 * Holds the native Ogg Vorbis path to the managed decoder's results and to typed errors on damaged
 * input. The tests start from one music fixture, change bytes in memory, and open it through a
 * registry with the native decoders installed over the managed ones. An Ogg page carries a
 * checksum, so plain damage shows up there; to get damage past that check, a test must call
 * RedoChecksums after its edits. Loading can succeed while decoding still fails, so several tests
 * also wait for the clip to complete.
 */
using System.Buffers.Binary;
using Tonvale.Audio;
using Tonvale.Audio.Decoding;
using Tonvale.Audio.Ogg;
using Tonvale.Desktop.Decoding;

namespace Tonvale.Desktop.Tests.Decoding;

public class NativeOggTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    private static byte[] Music() => File.ReadAllBytes(Path.Combine(Fixtures, "ogg_music.ogg"));

    private static DecoderRegistry Native()
    {
        var registry = DecoderRegistry.CreateManaged();
        NativeDecoding.Install(registry);
        return registry;
    }

    /// <summary>
    /// Lengths in seconds: 20 gives coarse pieces, while 0.01 gives very short ones and so many
    /// joins where samples could be lost or repeated.
    /// </summary>
    public static TheoryData<double> PieceLengths => [20, 0.01];

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void Pieces_JoinIntoWhatTheManagedDecoderGives(double seconds)
    {
        byte[] data = Music();
        using var managed = new NVorbisDecoder(data, "x");
        using var native = new OggPieceDecoder(OggVorbisPages.TryIndex(data, 0)!, new RaylibPieceDecoder(AudioFormat.Ogg), "x", [seconds]);

        short[] expected = ReadAll(managed), actual = ReadAll(native);

        Assert.Equal(expected.Length, actual.Length);
        Assert.Equal(0, native.ShortPieces);
        double signal = 0, difference = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            signal += (double)expected[i] * expected[i];
            difference += (double)(actual[i] - expected[i]) * (actual[i] - expected[i]);
        }
        // A signal-to-noise ratio in decibels: above 90 means the signal's energy is over a
        // billion times that of the difference. With 100,000 samples averaging 3000 RMS the signal
        // is 9e11, so fewer than 900 samples may be off by one. The floor of 1 avoids dividing by
        // zero when both decoders agree exactly.
        Assert.True(10 * Math.Log10(signal / Math.Max(difference, 1)) > 90, "the pieces differ from the whole-file decode");
    }

    [Fact]
    public void Install_SendsIntactOggNativelyAndDamagedOggToTheManagedDecoder()
    {
        DecoderRegistry registry = Native();
        byte[] damaged = Music();
        // Flipping one bit leaves the length alone but breaks the checksum of the page around it,
        // which is enough to send the file to the managed decoder.
        damaged[9000] ^= 0x40;

        using (IPcmDecoder intact = AudioLoader.Open(Music(), "x.ogg", registry)) Assert.IsType<OggPieceDecoder>(intact);
        using (IPcmDecoder other = AudioLoader.Open(damaged, "x.ogg", registry)) Assert.IsType<NVorbisDecoder>(other);
    }

    [Fact]
    public void CutOff_PlaysTheWholePagesThenReportsIt()
    {
        // Without its last 60 bytes the final page is incomplete. Loading still succeeds; the
        // error comes from waiting for the end, and the frames decoded before it stay in the clip.
        var clip = AudioLoader.Load(Music()[..^60], "cut.ogg", Native());

        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TimeSpan.FromSeconds(60)));
        Assert.Equal("it is cut off", error.Reason);
        Assert.Equal(108928, clip.Data.FramesReady);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void DamagedPacketsBehindGoodChecksums_EndInAudioOrTheTypedError(int seed)
    {
        // Damage the native decoder sees itself: the headers' codebooks or the audio, checksums redone.
        byte[] data = Music();
        var random = new Random(seed);
        // Even seeds damage from byte 101 on, inside the header pages, and odd seeds from byte
        // 3992 on. The seeded generator makes each case repeat exactly.
        int from = seed % 2 == 0 ? 58 + 27 + 16 : 3936 + 27 + 29;
        for (int i = 0; i < 40; i++) data[random.Next(from, data.Length - 200)] = (byte)random.Next(256);
        RedoChecksums(data);

        try
        {
            var clip = AudioLoader.Load(data, "damaged.ogg", Native());
            AudioLoader.WaitComplete(clip, TimeSpan.FromSeconds(60));
        }
        catch (AudioLoadException)
        {
            // A typed refusal is as good as audio; a crash would end the test run.
        }
    }

    [Fact]
    public void ACommentCountOfTwoBillion_IsRefusedBeforeTheNativeDecoderSeesIt()
    {
        // The native decoder takes the count as it comes, and the whole game went down with it.
        byte[] data = Music();
        // A page has 27 fixed bytes, the last being the segment count, then one byte per segment,
        // and then its packets. In the comment packet, seven bytes of type and "vorbis" come
        // before the vendor length, and the comment count follows the vendor text, hence +7 and
        // +11 + vendor.
        int comment = 58 + 27 + data[58 + 26];
        int vendor = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(comment + 7));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(comment + 11 + vendor), int.MaxValue);
        RedoChecksums(data);

        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(data, "comments.ogg", Native()));
        Assert.Equal("its Vorbis header is damaged", error.Reason);
    }

    private static short[] ReadAll(IPcmDecoder decoder)
    {
        var all = new List<short>();
        var buffer = new short[4096 * decoder.Channels];
        int frames;
        while ((frames = decoder.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, frames * decoder.Channels));
        return [.. all];
    }

    /// <summary>
    /// Walks the pages from the start and rewrites each checksum. A page's length is 27, plus its
    /// segment count, plus the sum of the segment sizes: one segment of 30 bytes makes 58. An
    /// incomplete last page is left as it is.
    /// </summary>
    private static void RedoChecksums(byte[] data)
    {
        int at = 0;
        while (at + 27 <= data.Length)
        {
            int segments = data[at + 26];
            int length = 27 + segments;
            for (int s = 0; s < segments; s++) length += data[at + 27 + s];
            if (at + length > data.Length) return;
            // The checksum covers the whole page with its own four bytes set to zero, so they are
            // cleared before the sum is taken.
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 22), 0);
            uint crc = 0;
            foreach (byte b in data.AsSpan(at, length))
            {
                crc ^= (uint)b << 24;
                for (int bit = 0; bit < 8; bit++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 22), crc);
            at += length;
        }
    }
}
