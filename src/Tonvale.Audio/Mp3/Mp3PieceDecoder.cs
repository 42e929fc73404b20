using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Mp3;

/// <summary>
/// MP3 through a whole-piece decoder (a native library), a run of frames at a time: short runs first so
/// the opening seconds are ready almost at once, then longer ones. Each run starts a few frames early so
/// the bit reservoir, the overlap-add and the synthesis filter are warmed up; those frames' output is
/// dropped, which makes the seams match a single whole-file decode.
/// </summary>
public sealed class Mp3PieceDecoder : IPcmDecoder
{
    /// <summary>Frames decoded before each run and thrown away: the bit reservoir reaches back at most
    /// 511 bytes (a handful of frames even at the lowest bit rates), plus one frame each for the
    /// overlap-add and the synthesis filter.</summary>
    public const int WarmUpFrames = 10;

    private static readonly double[] DefaultPieceSeconds = [2.5, 7.5, 20];

    private readonly double[] _pieceSeconds;

    private readonly Mp3Stream _stream;
    private readonly IPieceDecoder _native;
    private readonly SampleWindow _window;
    private readonly PieceSink _sink;
    private byte[] _pieceBytes = [];
    private short[] _pending = [];
    private int _pendingStart;
    private int _pendingCount;
    private int _nextFrame;
    private int _pieceIndex;
    private int _keepFrames;
    private bool _sinkCalled;
    private string? _sinkError;

    public Mp3PieceDecoder(Mp3Stream stream, IPieceDecoder native)
        : this(stream, native, DefaultPieceSeconds)
    {
    }

    /// <summary>With the lengths of the first runs, in seconds (the last one repeats).</summary>
    internal Mp3PieceDecoder(Mp3Stream stream, IPieceDecoder native, double[] pieceSeconds)
    {
        _pieceSeconds = pieceSeconds;
        _stream = stream;
        _native = native;
        _window = new SampleWindow(stream.SkipSamples, stream.SkipSamples + stream.TotalSamples);
        _sink = Receive;
    }

    public int Channels => _stream.Channels;
    public int SampleRate => _stream.SampleRate;
    public long ExpectedFrames => _stream.TotalSamples;

    /// <summary>Runs that the native decoder returned short (their missing start was filled with silence).</summary>
    public int ShortPieces { get; private set; }

    public int Read(Span<short> destination)
    {
        while (_pendingCount == 0)
        {
            if (!DecodeNextPiece())
            {
                if (_stream.EndProblem is { } problem) throw new AudioFormatException(_stream.Name, problem);
                return 0;
            }
        }
        int frames = Math.Min(_pendingCount, destination.Length / Channels);
        _pending.AsSpan(_pendingStart * Channels, frames * Channels).CopyTo(destination);
        _pendingStart += frames;
        _pendingCount -= frames;
        return frames;
    }

    public void Dispose()
    {
        _pending = [];
        _pieceBytes = [];
    }

    private bool DecodeNextPiece()
    {
        int spf = _stream.SamplesPerFrame;
        int first = _nextFrame;
        if (first >= _stream.FrameCount || (long)first * spf >= _window.End) return false;
        double seconds = _pieceSeconds[Math.Min(_pieceIndex++, _pieceSeconds.Length - 1)];
        int count = Math.Max(1, (int)(seconds * _stream.SampleRate / spf));
        int end = Math.Min(_stream.FrameCount, first + count);
        int start = Math.Max(0, first - WarmUpFrames);
        _nextFrame = end;

        int bytes = CopyFrames(start, end);
        _keepFrames = (end - first) * spf;
        if (_pending.Length < _keepFrames * Channels) _pending = new short[_keepFrames * Channels];
        _sinkCalled = false;
        _sinkError = null;
        if (!_native.Decode(AudioFormat.Mp3, _pieceBytes.AsSpan(0, bytes), _sink) || !_sinkCalled)
            throw new AudioFormatException(_stream.Name, "it is damaged part of the way through");
        if (_sinkError is not null) throw new AudioFormatException(_stream.Name, _sinkError);

        (int offset, int keep) = _window.Clip((long)first * spf, _keepFrames);
        _pendingStart = offset;
        _pendingCount = keep;
        return true;
    }

    private int CopyFrames(int start, int end)
    {
        byte[] data = _stream.Data;
        int total = 0;
        for (int i = start; i < end; i++) total += _stream.FrameLength(i);
        if (_pieceBytes.Length < total) _pieceBytes = new byte[total + total / 4];
        int at = 0;
        for (int i = start; i < end; i++)
        {
            int length = _stream.FrameLength(i);
            Buffer.BlockCopy(data, _stream.FrameOffsets[i], _pieceBytes, at, length);
            at += length;
        }
        return at;
    }

    /// <summary>Keeps the last frames of the piece's output: the warm-up frames come first, and frames
    /// the decoder could not use (a reservoir it never saw) produce nothing at all.</summary>
    private void Receive(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        _sinkCalled = true;
        if (channels != Channels || sampleRate != SampleRate)
        {
            _sinkError = "its frames change format part of the way through";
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
