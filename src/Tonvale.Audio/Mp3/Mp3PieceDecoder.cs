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

    // Each run's samples are held whole, natively and here, so runs stay short: a long song has up to three of
    // these decoders open (its first decode and two refills), and a 20 s run costs 3.5 MB. The ten warm-up
    // frames per run cost next to nothing against the rest of a song's load and analysis.
    private static readonly double[] DefaultPieceSeconds = [2.5];

    private readonly double[] _pieceSeconds;

    private readonly Mp3Stream _stream;
    private readonly SampleWindow _window;
    private readonly PieceOutput _output;
    private byte[] _pieceBytes = [];
    private int _nextFrame;
    private int _pieceIndex;

    public Mp3PieceDecoder(Mp3Stream stream, IPieceDecoder native)
        : this(stream, native, DefaultPieceSeconds)
    {
    }

    /// <summary>With the lengths of the first runs, in seconds (the last one repeats).</summary>
    internal Mp3PieceDecoder(Mp3Stream stream, IPieceDecoder native, double[] pieceSeconds)
    {
        _pieceSeconds = pieceSeconds;
        _stream = stream;
        _window = new SampleWindow(stream.SkipSamples, stream.SkipSamples + stream.TotalSamples);
        _output = new PieceOutput(native, AudioFormat.Mp3, stream.Name, stream.Channels, stream.SampleRate,
            "its frames change format part of the way through");
    }

    public int Channels => _stream.Channels;
    public int SampleRate => _stream.SampleRate;
    public long ExpectedFrames => _stream.TotalSamples;

    /// <summary>Runs that the native decoder returned short (their missing start was filled with silence).</summary>
    public int ShortPieces => _output.ShortPieces;

    public int Read(Span<short> destination)
    {
        while (_output.IsEmpty)
        {
            if (!DecodeNextPiece())
            {
                if (_stream.EndProblem is { } problem) throw new AudioFormatException(_stream.Name, problem);
                return 0;
            }
        }
        return _output.Take(destination);
    }

    public void Dispose()
    {
        _output.Release();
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
        int keepFrames = (end - first) * spf;
        _output.Decode(_pieceBytes.AsSpan(0, bytes), keepFrames);
        (int offset, int keep) = _window.Clip((long)first * spf, keepFrames);
        _output.Narrow(offset, keep);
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
}
