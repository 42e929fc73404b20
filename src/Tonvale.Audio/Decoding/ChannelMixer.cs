namespace Tonvale.Audio.Decoding;

/// <summary>The order in which a format stores the channels of a multichannel file.</summary>
public enum ChannelOrder
{
    /// <summary>WAV and FLAC: front left, front right, centre, LFE, back left, back right, side left, side right.</summary>
    Wave,
    /// <summary>Vorbis: centre sits between the front pair and the LFE comes last.</summary>
    Vorbis,
}

/// <summary>
/// Mixes files with more than two channels down to stereo: centre into both sides at -3 dB, surrounds into
/// their side at -3 dB, LFE dropped, then scaled so a full-scale signal on every channel cannot clip.
/// </summary>
public sealed class ChannelMixer
{
    private const float Half = 0.70710677f;
    private readonly float[] _left;
    private readonly float[] _right;

    public ChannelMixer(int sourceChannels, ChannelOrder order)
    {
        if (sourceChannels < 3) throw new ArgumentOutOfRangeException(nameof(sourceChannels), sourceChannels, "Only files with more than two channels need mixing.");
        SourceChannels = sourceChannels;
        _left = new float[sourceChannels];
        _right = new float[sourceChannels];
        Speaker[] layout = Layout(sourceChannels, order);
        for (int c = 0; c < sourceChannels; c++)
        {
            (_left[c], _right[c]) = layout[c] switch
            {
                Speaker.Left => (1f, 0f),
                Speaker.Right => (0f, 1f),
                Speaker.Centre => (Half, Half),
                Speaker.BackCentre => (0.5f, 0.5f),
                Speaker.SurroundLeft => (Half, 0f),
                Speaker.SurroundRight => (0f, Half),
                _ => (0f, 0f),
            };
        }
        float scale = 1f / Math.Max(_left.Sum(), _right.Sum());
        for (int c = 0; c < sourceChannels; c++)
        {
            _left[c] *= scale;
            _right[c] *= scale;
        }
    }

    public int SourceChannels { get; }

    /// <summary>Mixes <paramref name="frames"/> interleaved source frames (floats in [-1, 1]) to interleaved stereo.</summary>
    public void Mix(ReadOnlySpan<float> source, Span<short> destination, int frames)
    {
        int n = SourceChannels;
        for (int f = 0; f < frames; f++)
        {
            ReadOnlySpan<float> frame = source.Slice(f * n, n);
            float l = 0f, r = 0f;
            for (int c = 0; c < n; c++)
            {
                l += frame[c] * _left[c];
                r += frame[c] * _right[c];
            }
            destination[2 * f] = SampleConvert.FromFloat(l);
            destination[2 * f + 1] = SampleConvert.FromFloat(r);
        }
    }

    private enum Speaker { Left, Right, Centre, Lfe, BackCentre, SurroundLeft, SurroundRight, Other }

    private static Speaker[] Layout(int channels, ChannelOrder order)
    {
        const Speaker L = Speaker.Left, R = Speaker.Right, C = Speaker.Centre, F = Speaker.Lfe,
            SL = Speaker.SurroundLeft, SR = Speaker.SurroundRight, BC = Speaker.BackCentre;
        Speaker[]? known = (order, channels) switch
        {
            (ChannelOrder.Wave, 3) => [L, R, C],
            (ChannelOrder.Wave, 4) => [L, R, SL, SR],
            (ChannelOrder.Wave, 5) => [L, R, C, SL, SR],
            (ChannelOrder.Wave, 6) => [L, R, C, F, SL, SR],
            (ChannelOrder.Wave, 7) => [L, R, C, F, BC, SL, SR],
            (ChannelOrder.Wave, 8) => [L, R, C, F, SL, SR, SL, SR],
            (ChannelOrder.Vorbis, 3) => [L, C, R],
            (ChannelOrder.Vorbis, 4) => [L, R, SL, SR],
            (ChannelOrder.Vorbis, 5) => [L, C, R, SL, SR],
            (ChannelOrder.Vorbis, 6) => [L, C, R, SL, SR, F],
            (ChannelOrder.Vorbis, 7) => [L, C, R, SL, SR, BC, F],
            (ChannelOrder.Vorbis, 8) => [L, C, R, SL, SR, SL, SR, F],
            _ => null,
        };
        if (known is not null) return known;
        // Unknown layouts: alternate left and right so nothing is lost.
        var layout = new Speaker[channels];
        for (int c = 0; c < channels; c++) layout[c] = c % 2 == 0 ? L : R;
        return layout;
    }
}
