using System.Buffers.Binary;
using Tonvale.Audio.Ogg;

namespace Tonvale.Audio.Tests.Ogg;

/// <summary>Ogg Vorbis files whose pages check out but whose content lies, or whose pages are lost or repeated.</summary>
public class OggDamageTests
{
    private static byte[] Music() => TestAudio.FixtureBytes("ogg_music.ogg");

    // The identification header fills the first page (58 bytes); the comment header opens the second.
    private const int SecondPage = 58;

    [Theory]
    [InlineData("block sizes past the limit")]
    [InlineData("short blocks longer than long ones")]
    [InlineData("vendor string longer than the file")]
    [InlineData("two billion comments")]
    public void Load_HeaderFieldsThatCannotBeTrue_AreRefusedBeforeAnyDecoderActsOnThem(string lie)
    {
        byte[] data = Music();
        int segments = data[SecondPage + 26];
        int vendor = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(SecondPage + 27 + segments + 7));
        int comment = SecondPage + 27 + segments;
        switch (lie)
        {
            case "block sizes past the limit": data[28 + 28] = 0xEE; break;
            case "short blocks longer than long ones": data[28 + 28] = 0x8B; break;
            case "vendor string longer than the file": BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(comment + 7), uint.MaxValue); break;
            default: BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(comment + 11 + vendor), int.MaxValue); break;
        }
        Rechecksum(data, 0);
        Rechecksum(data, SecondPage);

        // The native decoder never gets such a file (a comment count like this one crashes it).
        Assert.Null(OggVorbisPages.TryIndex(data, 0));
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(data, "lie.ogg"));
        Assert.Equal("its Vorbis header is damaged", error.Reason);
    }

    [Theory]
    [InlineData("checksum")]
    [InlineData("page lost")]
    [InlineData("page repeated")]
    [InlineData("page header says it runs past the end")]
    public void Load_PagesDamagedPartOfTheWayThrough_PlayOnPastTheDamage_AndSaySo(string damage)
    {
        byte[] data = Music();
        int[] pages = OggVorbisPages.TryIndex(data, 0)!.Offsets;
        int page = pages[1], next = pages[2];
        data = damage switch
        {
            "checksum" => Flip(data, page + 500),
            "page lost" => [.. data[..page], .. data[next..]],
            // The managed decoder used to hang on this one.
            "page repeated" => [.. data[..next], .. data[page..]],
            _ => WithByte(data, page + 26, 255),
        };

        var clip = AudioLoader.Load(data, "damaged.ogg");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        // The song goes on after the damage, short of what the lost page held, and no longer than it is.
        var whole = OggVorbisPages.TryIndex(Music(), 0)!.Granules;
        Assert.StartsWith(NVorbisDecoder.LostStretchOpening, error.Reason);
        Assert.InRange(clip.Data.FramesReady, whole[^1] - (whole[2] - whole[0]), whole[^1]);
    }

    [Fact]
    public void Load_BlockSizesThatAreLegalButNotTheEncoders_StopsInsteadOfDecodingOnAndOn()
    {
        // 8192 for both: the audio packets then decode to far more sound than the pages account for.
        byte[] data = Music();
        data[28 + 28] = 0xDD;
        Rechecksum(data, 0);

        var clip = AudioLoader.Load(data, "blocks.ogg");
        var error = Record.Exception(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is damaged part of the way through", Assert.IsType<AudioFormatException>(error).Reason);
        Assert.InRange(clip.Data.FramesReady, 0, 110250 + 2 * 44100);
    }

    private static byte[] Flip(byte[] data, int at) => WithByte(data, at, (byte)(data[at] ^ 0x40));

    private static byte[] WithByte(byte[] data, int at, byte value)
    {
        byte[] copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }

    private static void Rechecksum(byte[] data, int page)
    {
        int segments = data[page + 26];
        int length = 27 + segments;
        for (int s = 0; s < segments; s++) length += data[page + 27 + s];
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(page + 22), OggCrc.OfPage(data.AsSpan(page, length)));
    }
}
