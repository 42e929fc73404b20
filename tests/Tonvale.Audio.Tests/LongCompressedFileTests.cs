using System.Buffers.Binary;
using Tonvale.Audio.Ogg;

namespace Tonvale.Audio.Tests;

/// <summary>MP3 and Ogg songs longer than the game takes are refused from what their first and last bytes say,
/// and only when those bytes bear it out.</summary>
public sealed class LongCompressedFileTests : IDisposable
{
    // MPEG-2.5 layer III, 8 kbps, 8 kHz, mono: 72-byte frames of 72 ms, so two hours fit in 7 MB.
    private static readonly byte[] SmallFrame = [0xFF, 0xE3, 0x18, 0xC0];
    private const int SmallFrameLength = 72;
    private const double SmallFrameSeconds = 576 / 8000.0;

    // MPEG-1 layer III, 48 kHz, stereo: 384-byte frames at 128 kbps, 768 at 256 kbps.
    private static readonly byte[] Frame128 = [0xFF, 0xFB, 0x94, 0x04];
    private static readonly byte[] Frame256 = [0xFF, 0xFB, 0xD4, 0x04];
    private const double Mpeg1FrameSeconds = 1152 / 48000.0;

    private readonly string _folder = Directory.CreateTempSubdirectory("tonvale-long-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // A Xing tag whose byte count matches the file is believed (the file is a hole after its first 100 s of
    // frames, so reading it whole and indexing it would find only those).
    [InlineData("mp3 tag", 7200, true)]
    [InlineData("mp3 tag", 3570, false)]
    // The tag of a two-hour file over 100 s of frames: a cut-off file, loaded as one.
    [InlineData("mp3 tag of a longer file", 7200, false)]
    // A tag that says 1:00:30 over 59:30 of frames is within the margin: the frames decide.
    [InlineData("mp3 tag a little over", 3570, false)]
    [InlineData("mp3 constant", 7200, true)]
    [InlineData("mp3 constant", 3570, false)]
    // Frames at the start and nothing after them: the file's length says nothing.
    [InlineData("mp3 constant then a hole", 7200, false)]
    [InlineData("ogg", 7200, true)]
    [InlineData("ogg", 3570, false)]
    // A last page whose position is damaged: the page before it gives the length.
    [InlineData("ogg last page damaged", 7200, false)]
    public void ASongThatClearlySaysItIsLongerThanAnHour_IsRefusedBeforeItIsRead(string kind, int seconds, bool refused)
    {
        string path = kind.StartsWith("mp3", StringComparison.Ordinal) ? Mp3File(kind, seconds) : OggFile(kind, seconds);

        using (var file = File.OpenRead(path))
            Assert.Equal(refused, AnnouncedLength.Read(file)?.IsClearlyLongerThan(AudioLoader.MaxDuration) == true);
        if (refused)
        {
            var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(path));
            Assert.Equal((AudioLoader.TooLong, $"This song is too long for the game: {Path.GetFileName(path)} (it is longer than an hour)."),
                (error.Reason, error.Message));
            Assert.Equal(AudioLoader.TooLong, Assert.Throws<AudioFormatException>(() => AudioLoader.LoadOnUse(path)).Reason);
        }
        else
        {
            float expected = kind switch
            {
                "mp3 tag" or "mp3 tag of a longer file" or "mp3 constant then a hole" => 100,
                "ogg last page damaged" => 108928 / 44100f,
                _ => seconds,
            };
            Assert.InRange(AudioLoader.LoadOnUse(path).Length, expected - 1, expected + 0.5f);
        }
    }

    [Theory]
    [InlineData("constant", 7200.0)]
    [InlineData("constant between tags", 7200.0)]
    // Bit rates that vary, with no tag to count the frames: at least as long as the bytes at 320 kbps.
    [InlineData("varying", 7200 * 192 / 320.0)]
    [InlineData("vbri tag", 7200.0)]
    [InlineData("vbri tag of a shorter file", 7200 * 128 / 320.0)]
    [InlineData("constant then zeros", null)]
    public void AnMp3sLength_ComesFromItsTagOrBitRate_WhenTheWholeFileBearsItOut(string kind, double? seconds)
    {
        // Two hours of frames, made up as they are read.
        long frames = (long)(7200 / Mpeg1FrameSeconds);
        byte[][] pattern = kind == "varying" ? [Frame(Frame128, 384), Frame(Frame256, 768)] : [Frame(Frame128, 384)];
        byte[] prefix = [], suffix = [];
        if (kind.StartsWith("vbri", StringComparison.Ordinal))
        {
            long bytes = 384 * (frames + 1) / (kind.EndsWith("shorter file", StringComparison.Ordinal) ? 2 : 1);
            prefix = Frame(Frame128, 384);
            "VBRI"u8.CopyTo(prefix.AsSpan(36));
            BinaryPrimitives.WriteUInt32BigEndian(prefix.AsSpan(36 + 10), (uint)bytes);
            BinaryPrimitives.WriteUInt32BigEndian(prefix.AsSpan(36 + 14), (uint)frames);
        }
        if (kind == "constant between tags")
        {
            // An ID3v2 tag longer than the head that is read, an APE tag (with its header) and an ID3v1 tag.
            prefix = new byte[100_000];
            "ID3"u8.CopyTo(prefix);
            prefix[3] = 4;
            int size = prefix.Length - 10;
            for (int i = 0; i < 4; i++) prefix[9 - i] = (byte)((size >> (7 * i)) & 0x7F);
            suffix = new byte[32 + 5000 + 128];
            "APETAGEX"u8.CopyTo(suffix.AsSpan(5000));
            BinaryPrimitives.WriteUInt32LittleEndian(suffix.AsSpan(5000 + 12), 5000 - 32 + 32);
            BinaryPrimitives.WriteUInt32LittleEndian(suffix.AsSpan(5000 + 20), 0x8000_0000);
            "TAG"u8.CopyTo(suffix.AsSpan(5032));
        }
        using Stream stream = new FrameStream(prefix, pattern, kind == "varying" ? frames / 2 : frames, suffix, zerosAfter: kind == "constant then zeros" ? 100 : long.MaxValue);

        AnnouncedLength? length = AnnouncedLength.Read(stream);

        if (seconds is null)
        {
            Assert.Null(length);
        }
        else
        {
            Assert.Equal(seconds.Value, length!.Value.Seconds, 0.05);
            Assert.True(length.Value.Estimate);
        }
    }

    private string Mp3File(string kind, int seconds)
    {
        int frames = (int)(seconds / SmallFrameSeconds);
        int hundredSeconds = (int)Math.Ceiling(100 / SmallFrameSeconds);
        int written = kind is "mp3 tag" or "mp3 constant then a hole" ? hundredSeconds : frames;
        int? tagFrames = kind.StartsWith("mp3 tag", StringComparison.Ordinal) ? frames : null;
        if (kind == "mp3 tag a little over") tagFrames = (int)(3630 / SmallFrameSeconds);
        long tagBytes = (frames + 1L) * SmallFrameLength;
        if (kind == "mp3 tag of a longer file") frames = written = hundredSeconds;

        string path = Path.Combine(_folder, "long.mp3");
        using var file = File.Create(path);
        var frame = new byte[SmallFrameLength];
        SmallFrame.CopyTo(frame, 0);
        if (tagFrames is { } count)
        {
            var tag = (byte[])frame.Clone();
            "Xing"u8.CopyTo(tag.AsSpan(4 + 9));
            BinaryPrimitives.WriteUInt32BigEndian(tag.AsSpan(4 + 9 + 4), 3);
            BinaryPrimitives.WriteUInt32BigEndian(tag.AsSpan(4 + 9 + 8), (uint)count);
            BinaryPrimitives.WriteUInt32BigEndian(tag.AsSpan(4 + 9 + 12), (uint)tagBytes);
            file.Write(tag);
        }
        long start = file.Position;
        for (int i = 0; i < written; i++) file.Write(frame);
        file.SetLength(start + (long)frames * SmallFrameLength);
        return path;
    }

    /// <summary>The fixture's header pages, a hole, then its four audio pages, the last one's position set to
    /// <paramref name="seconds"/>.</summary>
    private string OggFile(string kind, int seconds)
    {
        byte[] music = TestAudio.FixtureBytes("ogg_music.ogg");
        OggVorbisPages pages = OggVorbisPages.TryIndex(music, 0)!;
        byte[] audio = music[pages.Offsets[0]..];
        Span<byte> last = audio.AsSpan(pages.Offsets[pages.Count - 1] - pages.Offsets[0]);
        BinaryPrimitives.WriteInt64LittleEndian(last[6..], seconds * 44100L);
        BinaryPrimitives.WriteUInt32LittleEndian(last[22..], 0);
        uint crc = OggCrc.OfPage(last);
        BinaryPrimitives.WriteUInt32LittleEndian(last[22..], kind == "ogg last page damaged" ? crc ^ 1 : crc);

        string path = Path.Combine(_folder, "long.ogg");
        using var file = File.Create(path);
        file.Write(music, 0, pages.HeaderEnd);
        file.Position = 4 << 20;
        file.Write(audio);
        return path;
    }

    private static byte[] Frame(byte[] header, int length)
    {
        var frame = new byte[length];
        header.CopyTo(frame, 0);
        return frame;
    }

    /// <summary>A seekable stream of <paramref name="prefix"/>, the frames of <paramref name="pattern"/> over and
    /// over, then <paramref name="suffix"/>; from byte <paramref name="zerosAfter"/> of the frames on, zeros.</summary>
    private sealed class FrameStream(byte[] prefix, byte[][] pattern, long repeats, byte[] suffix, long zerosAfter) : Stream
    {
        private readonly byte[] _period = pattern.SelectMany(f => f).ToArray();

        public override long Length => prefix.Length + repeats * _period.Length + suffix.Length;
        public override long Position { get; set; }
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Clamp(Length - Position, 0, count);
            long framesEnd = prefix.Length + repeats * _period.Length;
            for (int i = 0; i < n; i++, Position++)
            {
                long at = Position;
                buffer[offset + i] = at < prefix.Length ? prefix[at]
                    : at >= framesEnd ? suffix[at - framesEnd]
                    : at - prefix.Length >= zerosAfter ? (byte)0
                    : _period[(at - prefix.Length) % _period.Length];
            }
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
