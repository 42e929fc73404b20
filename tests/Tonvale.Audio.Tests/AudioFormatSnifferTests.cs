/*
 * Checks that AudioFormatSniffer tells formats apart by their bytes, and that AudioLoader relies
 * on this rather than on the file extension. Real fixture files cover the formats that can be
 * played; short hand-made heads cover those that must come back as Unknown with a reason. Detect
 * gives just the format, while Identify also gives the data offset and the reason.
 */
namespace Tonvale.Audio.Tests;

public class AudioFormatSnifferTests
{
    public static TheoryData<string, AudioFormat> Fixtures => new()
    {
        { "flac_16_stereo.flac", AudioFormat.Flac },
        { "mp3_click_tagged.mp3", AudioFormat.Mp3 },
        { "mp3_click_untagged.mp3", AudioFormat.Mp3 },
        { "mp3_click_mpeg2.mp3", AudioFormat.Mp3 },
        { "ogg_stereo.ogg", AudioFormat.Ogg },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Identify_RecognisesRealFiles(string file, AudioFormat format)
    {
        Assert.Equal(format, AudioFormatSniffer.Detect(TestAudio.FixtureBytes(file)));
    }

    [Fact]
    public void Identify_LooksPastALeadingId3Tag()
    {
        byte[] mp3 = TestAudio.FixtureBytes("mp3_click_tagged.mp3");
        byte[] flac = TestAudio.FixtureBytes("flac_24_mono.flac");
        byte[] tag = Id3Tag(5000);

        SniffResult taggedMp3 = AudioFormatSniffer.Identify([.. tag, .. mp3]);
        SniffResult taggedFlac = AudioFormatSniffer.Identify([.. tag, .. flac]);

        // The offset must be the length of the whole tag, header included: 10 + 5000 = 5010.
        Assert.Equal((AudioFormat.Mp3, tag.Length), (taggedMp3.Format, taggedMp3.DataOffset));
        Assert.Equal((AudioFormat.Flac, tag.Length), (taggedFlac.Format, taggedFlac.DataOffset));
    }

    /// <summary>
    /// Each row pairs the start of a file with a phrase that the reason must contain. The ID3 row
    /// is a bare 10-byte header whose size bytes 0, 0, 16, 0 announce 16 * 128 = 2048 bytes that
    /// never follow.
    /// </summary>
    public static TheoryData<byte[], string> Unplayable => new()
    {
        { [], "the file is empty" },
        { "OggS\0\u0002"u8.ToArray().Concat(new byte[20]).Concat(new byte[] { 1, 19 }).Concat("OpusHead"u8.ToArray()).Concat(new byte[12]).ToArray(), "Ogg Opus" },
        { new byte[4].Concat("ftypM4A "u8.ToArray()).Concat(new byte[100]).ToArray(), "MP4/M4A" },
        { new byte[] { 0xFF, 0xF1, 0x50, 0x80, 0x02, 0x1F, 0xFC }.Concat(new byte[200]).ToArray(), "AAC" },
        { "MThd\0\0\0\u0006"u8.ToArray(), "MIDI" },
        { "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "RIFF file without WAVE" },
        { "ID3\u0004\0\0\0\0\u0010\0"u8.ToArray(), "cut off inside its tag" },
        { "<html><body>not a song</body></html>"u8.ToArray(), "not a known audio format" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Identify_NamesWhatItCannotPlay(byte[] head, string reason)
    {
        SniffResult result = AudioFormatSniffer.Identify(head);

        Assert.Equal(AudioFormat.Unknown, result.Format);
        Assert.Contains(reason, result.Reason);
    }

    [Fact]
    public void Identify_TellsMpegLayerTwoApartFromMp3()
    {
        // MPEG-1 layer II, 128 kbps, 44.1 kHz: 417-byte frames.
        var frames = new byte[417 * 4];
        // Puts headers at 0, 417, 834 and 1251, so that each frame is followed by another header
        // exactly where its length says. The rest stays zero.
        for (int i = 0; i < 4; i++) new byte[] { 0xFF, 0xFD, 0x80, 0x00 }.CopyTo(frames, i * 417);

        SniffResult result = AudioFormatSniffer.Identify(frames);

        Assert.Equal(AudioFormat.Unknown, result.Format);
        Assert.Contains("layer II", result.Reason);
    }

    [Fact]
    public void Identify_DoesNotMistakeNoiseForMp3()
    {
        var random = new Random(7);
        for (int n = 0; n < 200; n++)
        {
            // An MPEG frame starts with 11 set bits, which random bytes show about once in 2048
            // positions, or some 32 times in each 64 KiB buffer. A detector that trusted a single
            // match would fail here.
            var noise = new byte[64 * 1024];
            random.NextBytes(noise);
            Assert.Equal(AudioFormat.Unknown, AudioFormatSniffer.Detect(noise));
        }
    }

    [Fact]
    public void Load_GoesByContentNotByName()
    {
        string folder = Directory.CreateTempSubdirectory("tonvale-sniff").FullName;
        try
        {
            string wavNamedMp3 = Path.Combine(folder, "song.mp3");
            string flacNamedWav = Path.Combine(folder, "song.wav");
            // Both names contradict their contents, so a loader that went by extension would
            // choose the wrong decoder each time.
            File.WriteAllBytes(wavNamedMp3, TestAudio.Wav(TestAudio.Tones(1000, 1), 1, 16));
            File.Copy(TestAudio.Fixture("flac_24_mono.flac"), flacNamedWav);

            var wav = AudioLoader.LoadComplete(wavNamedMp3);
            var flac = AudioLoader.LoadComplete(flacNamedWav);

            Assert.Equal((1000L, 44100), (wav.Data.FramesReady, wav.Frequency));
            Assert.Equal(8000, flac.Frequency);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>An ID3v2.4 tag of <paramref name="bodySize"/> zero bytes (sizes are 7 bits per byte).</summary>
    private static byte[] Id3Tag(int bodySize)
    {
        var tag = new byte[10 + bodySize];
        "ID3\u0004\0\0"u8.CopyTo(tag);
        // Writes the size seven bits at a time, highest first, leaving the top bit of each byte
        // clear. 5000 becomes 0, 0, 39, 8, since 39 * 128 + 8 = 5000. The 10 header bytes are not
        // counted.
        tag[6] = (byte)((bodySize >> 21) & 0x7F);
        tag[7] = (byte)((bodySize >> 14) & 0x7F);
        tag[8] = (byte)((bodySize >> 7) & 0x7F);
        tag[9] = (byte)(bodySize & 0x7F);
        return tag;
    }
}
