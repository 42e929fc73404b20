using Tonvale.Audio.Flac;
using Tonvale.Audio.Mp3;
using Tonvale.Audio.Ogg;
using Tonvale.Audio.Wav;

namespace Tonvale.Audio;

/// <summary>A song's length as its file states it, read from a few pieces of the file without decoding any of it.</summary>
/// <param name="Seconds">The length the file states.</param>
/// <param name="Estimate">True when the length is worked out rather than counted: an MP3's from its tag or its bit
/// rate, an Ogg's from the position of its last page (which counts from wherever the stream began). A WAV's data
/// size and a FLAC's sample count are counts.</param>
internal readonly record struct AnnouncedLength(double Seconds, bool Estimate)
{
    /// <summary>Bytes read from the start of the file (after a leading ID3 tag).</summary>
    public const int HeadBytes = 64 << 10;

    /// <summary>How far past a limit an estimate must go to be taken as over it: a song a little under the limit
    /// whose estimate comes out a little over is left for the decoder to measure.</summary>
    public const double EstimateMargin = 0.02;

    public bool IsClearlyLongerThan(TimeSpan limit) => Seconds > limit.TotalSeconds * (Estimate ? 1 + EstimateMargin : 1);

    /// <summary>What the seekable <paramref name="file"/> says about its length; null when it says nothing it bears
    /// out. Leaves the position anywhere.</summary>
    public static AnnouncedLength? Read(Stream file)
    {
        try
        {
            byte[] head = ReadAt(file, 0, HeadBytes);
            long headAt = AudioFormatSniffer.Id3v2Length(head);
            if (headAt >= file.Length) return null;
            // Cover art can make the tag far longer than the head: the format's own bytes are read after it.
            if (headAt > 0) head = ReadAt(file, headAt, HeadBytes);
            SniffResult sniff = AudioFormatSniffer.Identify(head);
            return sniff.Format switch
            {
                AudioFormat.Wav => Count(WavDecoder.AnnouncedSeconds(head, file.Length - headAt)),
                AudioFormat.Flac => Count(FlacStreamInfo.AnnouncedSeconds(head, sniff.DataOffset)),
                AudioFormat.Mp3 => Estimated(Mp3Length.AnnouncedSeconds(file, head, headAt, sniff.DataOffset)),
                AudioFormat.Ogg => Estimated(OggPages.AnnouncedSeconds(file, head)),
                _ => null,
            };
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // A header too damaged to read says nothing; the decoder finds out what the file holds.
            return null;
        }
    }

    private static AnnouncedLength? Count(double? seconds) => seconds is { } s ? new AnnouncedLength(s, Estimate: false) : null;

    private static AnnouncedLength? Estimated(double? seconds) => seconds is { } s ? new AnnouncedLength(s, Estimate: true) : null;

    /// <summary>Up to <paramref name="count"/> bytes of the seekable <paramref name="file"/> from <paramref name="at"/> on
    /// (fewer where the file ends sooner).</summary>
    internal static byte[] ReadAt(Stream file, long at, int count)
    {
        var bytes = new byte[(int)Math.Min(count, file.Length - at)];
        file.Position = at;
        file.ReadExactly(bytes);
        return bytes;
    }
}
