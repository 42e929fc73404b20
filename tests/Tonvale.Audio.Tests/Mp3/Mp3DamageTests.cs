/*
 * Damages two MP3 fixtures, one with a tag that counts its frames and one without, and checks the
 * reason the loader gives. Mp3Stream.Parse supplies the frame offsets at which the bytes are cut
 * or split. AudioLoader.Load usually returns a clip, and the damage surfaces only from
 * WaitComplete, so the tests wait before they look at the reason or at FramesReady. The helpers at
 * the end build tags that may rightly follow the last frame.
 */
using System.Buffers.Binary;
using Tonvale.Audio.Mp3;

namespace Tonvale.Audio.Tests.Mp3;

public class Mp3DamageTests
{
    /// <summary>
    /// Read anew at each use, so offsets parsed from one copy hold for the next.
    /// </summary>
    private static byte[] Tagged => TestAudio.FixtureBytes("mp3_click_tagged.mp3");
    private static byte[] Untagged => TestAudio.FixtureBytes("mp3_click_untagged.mp3");

    [Fact]
    public void Load_CutInsideAFrame_IsReportedAsCutOff()
    {
        byte[] file = Tagged[..(Tagged.Length - 50)];

        var clip = AudioLoader.Load(file, "cut.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
        // What was decoded before the cut stays in the clip, even though waiting for it throws.
        Assert.True(clip.Data.FramesReady > 20000);
    }

    [Fact]
    public void Load_CutAtAFrameBoundary_IsReportedAsCutOff()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");
        // Ends exactly where the fifth frame from the end would start. No partial frame gives the
        // cut away, only the tag's higher frame count.
        byte[] file = Tagged[..stream.FrameOffsets[stream.FrameCount - 5]];

        var clip = AudioLoader.Load(file, "cut.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
    }

    [Fact]
    public void Load_JunkBetweenFrames_IsSkippedAndReported()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");
        int at = stream.FrameOffsets[10];
        // The 300 zero bytes go in just before frame 10, so no frame is lost.
        byte[] file = [.. Tagged[..at], .. new byte[300], .. Tagged[at..]];

        var clip = AudioLoader.Load(file, "junk.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is damaged part of the way through", error.Reason);
        // The full length of the undamaged fixture: the junk is reported but costs no samples.
        Assert.Equal(26460, clip.Data.FramesReady);
    }

    [Fact]
    public void Load_OnlyTheTagFrame_HoldsNoAudio()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");

        // The first offset is that of the first audio frame, so only the tag frame before it is
        // kept. Here Load itself throws, with no clip to wait for.
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(Tagged[..stream.FrameOffsets[0]], "empty.mp3"));

        Assert.Equal("it holds no audio", error.Reason);
    }

    [Theory]
    [InlineData("zeros", "it is damaged part of the way through")]
    [InlineData("noise", "it is damaged part of the way through")]
    [InlineData("end tags", null)]
    [InlineData("an ID3v2 tag at the end", null)]
    [InlineData("an ID3v2 tag at the end, and ID3v1", null)]
    [InlineData("a little junk", null)]
    public void Load_FramesStoppingShortOfTheEnd_WithNoTagToCountThem_AreDamageUnlessEndTagsFollow(string rest, string? reason)
    {
        // The frames stop where a download that never finished (its space taken up front) or a damaged stretch
        // begins; an encoder's own tags, or a little junk, may follow the last frame of any file.
        var noise = new byte[20_000];
        // A fixed seed gives the same noise on each run.
        new Random(1).NextBytes(noise);
        byte[] suffix = rest switch
        {
            "zeros" => new byte[20_000],
            "noise" => noise,
            "end tags" => EndTags(20_000),
            "an ID3v2 tag at the end" => AppendedId3v2(60_000, id3v1: false),
            "an ID3v2 tag at the end, and ID3v1" => AppendedId3v2(60_000, id3v1: true),
            _ => noise[..3000],
        };
        byte[] file = [.. Untagged, .. suffix];

        var clip = AudioLoader.Load(file, "rest.mp3");
        // Recorded rather than asserted, since the cases with a null reason must finish without an
        // exception.
        var error = Record.Exception(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal(reason, (error as AudioFormatException)?.Reason);
        // Whatever follows the frames must neither add samples nor take any away, even when it is
        // reported as damage.
        Assert.Equal(TestAudio.Decode(Untagged).Data.FramesReady, clip.Data.FramesReady);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Load_CutAFewBytesIntoAFrameHeader_IsReportedAsCutOff(int bytes)
    {
        var stream = Mp3Stream.Parse(Untagged, 0, "x");
        // Leaves ten whole frames and then 1 or 3 bytes of a four-byte header, too few to read as
        // a frame.
        byte[] file = Untagged[..(stream.FrameOffsets[10] + bytes)];

        var clip = AudioLoader.Load(file, "cut.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
    }

    /// <summary>
    /// An ID3v2.4 tag appended at the end, as taggers may write it (found from the end by its footer), of
    /// <paramref name="bodyBytes"/> after its header, with an ID3v1 tag after it if asked.
    /// </summary>
    private static byte[] AppendedId3v2(int bodyBytes, bool id3v1)
    {
        // Ten bytes of header, the body, ten of footer, then 128 for the ID3v1 tag if wanted.
        var tag = new byte[10 + bodyBytes + 10 + (id3v1 ? 128 : 0)];
        // ID3v2 sizes hold seven bits a byte and leave out header and footer: 60,000 becomes 0, 3,
        // 84, 96.
        Span<byte> size = [(byte)((bodyBytes >> 21) & 0x7F), (byte)((bodyBytes >> 14) & 0x7F), (byte)((bodyBytes >> 7) & 0x7F), (byte)(bodyBytes & 0x7F)];
        "ID3"u8.CopyTo(tag);
        tag[3] = 4;
        // This flag says that a footer is present; header and footer must agree on it and on the
        // size.
        tag[5] = 0x10;
        size.CopyTo(tag.AsSpan(6));
        Span<byte> footer = tag.AsSpan(10 + bodyBytes, 10);
        "3DI"u8.CopyTo(footer);
        footer[3] = 4;
        footer[5] = 0x10;
        size.CopyTo(footer[6..]);
        if (id3v1)
        {
            "TAG"u8.CopyTo(tag.AsSpan(20 + bodyBytes));
        }
        return tag;
    }

    /// <summary>An APE tag of <paramref name="apeBytes"/> (header, items and footer) and an ID3v1 tag.</summary>
    private static byte[] EndTags(int apeBytes)
    {
        var tags = new byte[apeBytes + 128];
        "APETAGEX"u8.CopyTo(tags);
        Span<byte> footer = tags.AsSpan(apeBytes - 32);
        "APETAGEX"u8.CopyTo(footer);
        // The APE size covers items and footer but not the 32-byte header: 19,968 for a tag of
        // 20,000.
        BinaryPrimitives.WriteUInt32LittleEndian(footer[12..], (uint)apeBytes - 32);
        // The top bit says that the tag also has a header, so its full extent is 32 bytes more
        // than the size.
        BinaryPrimitives.WriteUInt32LittleEndian(footer[20..], 0x8000_0000);
        "TAG"u8.CopyTo(tags.AsSpan(apeBytes));
        return tags;
    }
}
