namespace Tonvale.Audio.Decoding;

/// <summary>
/// Raises a low sample rate (old recordings, voice memos: 4 or 6 kHz) by a whole factor, straight-line
/// between neighbouring frames, so the song plays and analyses like any other. Such a file has nothing above
/// half its own rate to lose.
/// </summary>
public sealed class UpsamplingDecoder : IPcmDecoder
{
    private readonly IPcmDecoder _source;
    private readonly int _factor;
    private short[] _input = [];
    private readonly short[] _previous;
    private bool _started;
    private bool _ended;

    public UpsamplingDecoder(IPcmDecoder source, int lowestRate)
    {
        _source = source;
        _factor = Factor(source.SampleRate, lowestRate);
        _previous = new short[source.Channels];
    }

    /// <summary>The smallest whole factor that takes <paramref name="rate"/> to at least <paramref name="lowestRate"/>.</summary>
    public static int Factor(int rate, int lowestRate) => Math.Max(1, (lowestRate + rate - 1) / rate);

    public int Channels => _source.Channels;
    public int SampleRate => _source.SampleRate * _factor;
    public long ExpectedFrames => _source.ExpectedFrames * _factor;

    public int Read(Span<short> destination)
    {
        int channels = Channels;
        int wanted = destination.Length / channels / _factor;
        if (wanted == 0 || _ended) return 0;
        if (_input.Length < wanted * channels) _input = new short[wanted * channels];
        int frames = _source.Read(_input.AsSpan(0, wanted * channels));
        if (frames <= 0)
        {
            // The last frame read so far is still owed: held at its level for its share of time.
            _ended = true;
            if (!_started) return 0;
            for (int k = 0; k < _factor; k++) _previous.CopyTo(destination.Slice(k * channels, channels));
            return _factor;
        }
        int written = 0;
        for (int f = 0; f < frames; f++)
        {
            ReadOnlySpan<short> next = _input.AsSpan(f * channels, channels);
            if (!_started)
            {
                next.CopyTo(_previous);
                _started = true;
                continue;
            }
            for (int k = 0; k < _factor; k++, written++)
            {
                for (int c = 0; c < channels; c++)
                    destination[written * channels + c] = (short)(_previous[c] + (next[c] - _previous[c]) * k / _factor);
            }
            next.CopyTo(_previous);
        }
        // The very first read only primes the line when it brought a single frame.
        return written > 0 ? written : Read(destination);
    }

    public void Dispose() => _source.Dispose();
}
