/*
 * Tests the Ogg page index and the piece decoder built on it. TryIndex accepts one regular Vorbis
 * stream, possibly cut off in its audio, and returns null for the irregular ones tried here.
 * OggPieceDecoder turns the indexed pages into small Ogg files for a native decoder, whose place
 * RecordingDecoder takes; it keeps the pieces so that the test can index them again and inspect
 * their bytes.
 */
using System.Buffers.Binary;
using Tonvale.Audio.Decoding;
using Tonvale.Audio.Ogg;

namespace Tonvale.Audio.Tests.Ogg;

public class OggVorbisPagesTests
{
    private static byte[] Music() => TestAudio.FixtureBytes("ogg_music.ogg");

    /// <summary>
    /// The lengths lie below, at and just above eight bytes, plus a long odd one, to exercise
    /// leftovers at the end of the data.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(1001)]
    public void Crc_MatchesTheBitwiseDefinition(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        uint expected = 0;
        foreach (byte b in data)
        {
            // Each byte enters at the top and is shifted out bit by bit. A single byte 0x01
            // reaches the top bit after seven shifts, and the eighth yields 0x04C11DB7.
            expected ^= (uint)b << 24;
            for (int bit = 0; bit < 8; bit++) expected = (expected & 0x80000000) != 0 ? (expected << 1) ^ 0x04C11DB7 : expected << 1;
        }

        Assert.Equal(expected, OggCrc.Update(0, data));
    }

    [Fact]
    public void Index_IntactFile_GivesItsPagesFormatAndModes()
    {
        var pages = OggVorbisPages.TryIndex(Music(), 0);

        Assert.NotNull(pages);
        Assert.Equal((2, 44100, 4, true), (pages.Channels, pages.SampleRate, pages.Count, pages.Complete));
        Assert.Equal(110250, pages.TotalSamples);
        Assert.Equal(new NVorbisDecoder(Music(), "x").ExpectedFrames, pages.TotalSamples);
        // libvorbis writes two modes: short blocks, then long ones.
        Assert.Equal([false, true], pages.LongModes);
        // Offsets has one entry more than there are audio pages; the extra one marks the end of
        // the last page.
        Assert.Equal(Music().Length, pages.Offsets[pages.Count]);
    }

    [Fact]
    public void Index_CutOff_KeepsTheWholePagesAndSaysSo()
    {
        var pages = OggVorbisPages.TryIndex(Music()[..^60], 0);

        Assert.NotNull(pages);
        Assert.Equal((3, false), (pages.Count, pages.Complete));
        // The damaged fourth page is dropped whole, so the total falls from 110250 to the end
        // position of the third page, 1322 frames less.
        Assert.Equal(108928, pages.TotalSamples);
    }

    public static TheoryData<string> Irregular => ["checksum", "appended", "chained", "cut in headers", "three channels"];

    [Theory]
    [MemberData(nameof(Irregular))]
    public void Index_AnythingButOneIntactStream_IsLeftToTheManagedDecoder(string damage)
    {
        byte[] data = Music();
        data = damage switch
        {
            "checksum" => Flip(data, 9000),
            "appended" => [.. data, .. "junk"u8],
            "chained" => [.. data, .. data],
            "cut in headers" => data[..2000],
            _ => WithChannels(data, 3),
        };

        // Null is the signal to fall back. A cut inside the headers belongs here, while a cut in
        // the audio still gives an index with Complete false.
        Assert.Null(OggVorbisPages.TryIndex(data, 0));
    }

    [Fact]
    public void PieceDecoder_PiecesAreSmallOggFilesThatEndWhereTheirKeptPartEnds()
    {
        var pages = OggVorbisPages.TryIndex(Music(), 0)!;
        var native = new RecordingDecoder();
        // With so short a piece length, the four audio pages come out as four pieces.
        using var decoder = new OggPieceDecoder(pages, native, "x", [0.01]);

        var buffer = new short[4096 * 2];
        long frames = 0;
        int read;
        while ((read = decoder.Read(buffer)) > 0) frames += read;

        Assert.Equal(pages.TotalSamples, frames);
        Assert.Equal(4, native.Pieces.Count);
        // The first piece is skipped because it starts with the stream and needs no lead-in from
        // earlier audio.
        foreach (byte[] piece in native.Pieces[1..])
        {
            // Each piece is an intact stream whose first audio page, positioned at 0, completes one packet
            // of its own: a long block before a long block.
            var own = OggVorbisPages.TryIndex(piece, 0);
            Assert.NotNull(own);
            Assert.Equal(0, own.Granules[0]);
            int at = own.Offsets[0];
            // In an Ogg page, byte 26 counts the segments, the lacing values follow from byte 27,
            // and bit 0 of byte 5 marks a packet continued from the page before.
            int segments = piece[at + 26];
            Assert.Equal(0, piece[at + 5] & 1);
            // A lacing value below 255 ends a packet: 600 bytes are laced as 255, 255, 90. Exactly
            // one such value means exactly one completed packet.
            Assert.Equal(1, piece.AsSpan(at + 27, segments).ToArray().Count(lacing => lacing < 255));
            Assert.True(own.IsLongBeforeLong(piece.AsSpan(at + 27 + segments)));
        }
    }

    [Fact]
    public void PieceDecoder_CutOffFile_EndsInTheTypedError()
    {
        var pages = OggVorbisPages.TryIndex(Music()[..^60], 0)!;
        using var decoder = new OggPieceDecoder(pages, new RecordingDecoder(), "x");

        // Room for 200000 stereo frames, more than the file holds, so one Read returns all the
        // intact audio and the error has to wait for the next call.
        var buffer = new short[200_000 * 2];
        Assert.Equal(108928, decoder.Read(buffer));
        var error = Assert.Throws<AudioFormatException>(() => decoder.Read(buffer));
        Assert.Equal("it is cut off", error.Reason);
    }

    private static byte[] Flip(byte[] data, int at)
    {
        byte[] copy = (byte[])data.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>The identification header says <paramref name="channels"/>, checksum redone.</summary>
    private static byte[] WithChannels(byte[] data, int channels)
    {
        byte[] copy = (byte[])data.Clone();
        // The first page has a 27-byte header and one lacing value, so its packet starts at 28;
        // the channel count is byte 11 of that packet.
        copy[28 + 11] = (byte)channels;
        // The checksum is computed with its own field set to zero. Without redoing it, the file
        // would be rejected for its checksum and the channel count would go untested.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), OggCrc.Update(0, copy.AsSpan(0, 58)));
        return copy;
    }

    /// <summary>Keeps each piece and answers with as many silent frames as its last granule position
    /// says, as the native decoder sizes its output.</summary>
    private sealed class RecordingDecoder : IPieceDecoder
    {
        public List<byte[]> Pieces { get; } = [];

        public bool Supports(AudioFormat format) => format == AudioFormat.Ogg;

        public bool Decode(AudioFormat format, ReadOnlySpan<byte> piece, PieceSink sink)
        {
            // A span cannot be stored in a list, so the bytes are copied.
            Pieces.Add(piece.ToArray());
            var own = OggVorbisPages.TryIndex(piece.ToArray(), 0)!;
            // TotalSamples counts frames, so it is multiplied by the channels to size the
            // interleaved buffer; a new array is already silent.
            sink(new short[own.TotalSamples * own.Channels], own.Channels, own.SampleRate);
            return true;
        }
    }
}
