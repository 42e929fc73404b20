using Tonvale.Engine.Audio;

namespace Tonvale.Rhythm;

/// <summary>
/// Which mono mix of a song the analysis reads. The channels' average is the song as a mono speaker plays
/// it, but where one channel carries the other's signal with its polarity turned (a miswired recording, a
/// careless stereo effect) the average cancels, and the analysis would hear silence while the player hears
/// the song. Such a file is read as half the left channel less the right instead.
/// </summary>
public static class AnalysisMix
{
    /// <summary>Seconds of sound the choice is made on: the opening, before any of it is analysed.</summary>
    public const double MeasureSeconds = 2;

    // The choice waits for no more than this much of the song after its first sound: a long song is decoded
    // only a few seconds ahead of its slowest reader, and the analysis reads nothing more until it has chosen.
    private const double LatestSeconds = 5;

    // The difference is read only where it is this much stronger than the sum (in power): a wide stereo
    // mix, whose channels have little in common, keeps the average as every other file does.
    private const double DifferenceRatio = 4;

    // Samples this small are the dither or hiss of a silence, not sound (about -66 dB full scale).
    private const short SilencePeak = 16;

    /// <summary>
    /// The first frame from <paramref name="from"/> where either channel holds more than a silence's dither,
    /// among the frames ready; -1 when there is none yet. <paramref name="scratch"/> holds a piece of
    /// interleaved frames.
    /// </summary>
    public static long FirstSound(PcmReader reader, long from, Span<short> scratch)
    {
        int channels = reader.Buffer.Channels;
        int frames = scratch.Length / channels;
        for (long position = from; ;)
        {
            int got = reader.CopyFrames(position, scratch[..(channels * frames)]);
            if (got <= 0)
            {
                return -1;
            }
            int sound = scratch[..(channels * got)].IndexOfAnyExceptInRange((short)-SilencePeak, SilencePeak);
            if (sound >= 0)
            {
                return position + sound / channels;
            }
            position += got;
        }
    }

    /// <summary>
    /// Whether a stereo song's channels cancel in their average, judged on <see cref="MeasureSeconds"/> from its
    /// first sound at <paramref name="start"/> (see <see cref="FirstSound"/>): true or false, or null while
    /// those frames are not all decoded and the song goes on (but no longer than the first few seconds after
    /// <paramref name="start"/>).
    /// </summary>
    public static bool? ChannelsCancel(PcmReader reader, long start, Span<short> scratch)
    {
        var pcm = reader.Buffer;
        if (pcm.Channels != 2)
        {
            return false;
        }
        bool complete = pcm.IsComplete;
        long end = start + (long)(MeasureSeconds * pcm.SampleRate);
        long ready = pcm.FramesReady;
        if (ready < end && !complete && ready < start + (long)(LatestSeconds * pcm.SampleRate))
        {
            return null;
        }
        double sum = 0, difference = 0;
        int frames = scratch.Length / 2;
        for (long position = start; position < end;)
        {
            int got = reader.CopyFrames(position, scratch[..(2 * (int)Math.Min(frames, end - position))]);
            if (got <= 0)
            {
                break;
            }
            for (int i = 0; i < 2 * got; i += 2)
            {
                int left = scratch[i], right = scratch[i + 1];
                sum += (double)(left + right) * (left + right);
                difference += (double)(left - right) * (left - right);
            }
            position += got;
        }
        return difference > DifferenceRatio * sum;
    }

    /// <summary>Whether the channels of a whole decoded song cancel in their average (see above).</summary>
    public static bool ChannelsCancel(PcmBuffer pcm)
    {
        if (pcm.Channels != 2)
        {
            return false;
        }
        using var reader = pcm.OpenReader();
        var scratch = new short[2 * 8192];
        long start = FirstSound(reader, 0, scratch);
        return start >= 0 && (ChannelsCancel(reader, start, scratch) ?? false);
    }
}
