using System.Runtime.CompilerServices;

namespace Tonvale.Audio.Decoding;

/// <summary>
/// The output side of decoding a file piece by piece through an <see cref="IPieceDecoder"/>: decodes one
/// piece, keeps the last frames of what the decoder gave (the warm-up comes first), and hands them out.
/// </summary>
internal sealed class PieceOutput
{
    private readonly IPieceDecoder _native;
    private readonly AudioFormat _format;
    private readonly string _name;
    private readonly string _formatChange;
    private readonly int _channels;
    private readonly int _sampleRate;
    private readonly PieceSink _sink;
    private short[] _pending = [];
    private int _start;
    private int _count;
    private int _keepFrames;
    private bool _sinkCalled;
    private string? _sinkError;

    /// <param name="formatChange">What is wrong with the file when a piece comes out in another format,
    /// in the words of a load error ("its pages change format part of the way through").</param>
    public PieceOutput(IPieceDecoder native, AudioFormat format, string name, int channels, int sampleRate, string formatChange)
    {
        _native = native;
        _format = format;
        _name = name;
        _channels = channels;
        _sampleRate = sampleRate;
        _formatChange = formatChange;
        _sink = Receive;
    }

    /// <summary>Pieces that the native decoder returned short (their missing start was filled with silence).</summary>
    public int ShortPieces { get; private set; }

    public bool IsEmpty => _count == 0;

    /// <summary>Decodes a piece and keeps the last <paramref name="keepFrames"/> frames of its output, all
    /// of them to be handed out unless <see cref="Narrow"/> says otherwise.</summary>
    public void Decode(ReadOnlySpan<byte> piece, int keepFrames)
    {
        _keepFrames = keepFrames;
        if (_pending.Length < keepFrames * _channels) _pending = new short[keepFrames * _channels];
        _sinkCalled = false;
        _sinkError = null;
        if (!_native.Decode(_format, piece, _sink) || !_sinkCalled)
            throw new AudioFormatException(_name, "it is damaged part of the way through");
        if (_sinkError is not null) throw new AudioFormatException(_name, _sinkError);
        _start = 0;
        _count = keepFrames;
    }

    /// <summary>Hands out only <paramref name="count"/> of the kept frames, from <paramref name="offset"/>.</summary>
    public void Narrow(int offset, int count)
    {
        _start = offset;
        _count = count;
    }

    /// <summary>Copies as many pending frames as fit; returns the number of frames copied.</summary>
    public int Take(Span<short> destination)
    {
        int frames = Math.Min(_count, destination.Length / _channels);
        _pending.AsSpan(_start * _channels, frames * _channels).CopyTo(destination);
        _start += frames;
        _count -= frames;
        return frames;
    }

    public void Release() => _pending = [];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Receive(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        _sinkCalled = true;
        if (channels != _channels || sampleRate != _sampleRate)
        {
            _sinkError = _formatChange;
            return;
        }
        int frames = interleaved.Length / channels;
        int keep = Math.Min(frames, _keepFrames);
        int missing = _keepFrames - keep;
        if (missing > 0)
        {
            _pending.AsSpan(0, missing * channels).Clear();
            ShortPieces++;
        }
        interleaved.Slice((frames - keep) * channels, keep * channels).CopyTo(_pending.AsSpan(missing * channels));
    }
}
