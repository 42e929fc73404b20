using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Ogg;

/// <summary>
/// Ogg Vorbis through a whole-piece decoder (a native library), a run of pages at a time. Each piece is
/// a small Ogg file of its own: the three header pages, one packet from before the run (a piece's first
/// packet only primes the overlap-add), then the run's pages, with granule positions and page numbers
/// rewritten to count from the piece and checksums redone. The native decoder sizes its output by the
/// last granule position, so the piece decodes to exactly the samples between the priming packet's
/// position and the run's end; the last of them are kept, and the seams match one decode of the whole
/// file.
/// </summary>
public sealed class OggPieceDecoder : IPcmDecoder
{
    private const int HeaderSize = 27;
    private const byte Continued = 1;
    private const byte FirstPage = 2;
    private const byte LastPage = 4;

    private static readonly double[] DefaultPieceSeconds = [2.5, 7.5, 20];

    private readonly OggVorbisPages _pages;
    private readonly string _name;
    private readonly double[] _pieceSeconds;
    private readonly PieceOutput _output;
    private byte[] _pieceBytes = [];
    private int _nextPage;
    private long _decodedTo;
    private int _pieceIndex;

    public OggPieceDecoder(OggVorbisPages pages, IPieceDecoder native, string name)
        : this(pages, native, name, DefaultPieceSeconds)
    {
    }

    /// <summary>With the lengths of the first runs, in seconds (the last one repeats).</summary>
    public OggPieceDecoder(OggVorbisPages pages, IPieceDecoder native, string name, double[] pieceSeconds)
    {
        _pages = pages;
        _name = name;
        _pieceSeconds = pieceSeconds;
        _output = new PieceOutput(native, AudioFormat.Ogg, name, pages.Channels, pages.SampleRate,
            "its pages change format part of the way through");
    }

    public int Channels => _pages.Channels;
    public int SampleRate => _pages.SampleRate;
    public long ExpectedFrames => _pages.TotalSamples;

    /// <summary>Pieces that the native decoder returned short (their missing start was filled with silence).</summary>
    public int ShortPieces => _output.ShortPieces;

    public int Read(Span<short> destination)
    {
        while (_output.IsEmpty)
        {
            if (!DecodeNextPiece())
            {
                if (!_pages.Complete) throw new AudioFormatException(_name, "it is cut off");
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
        long[] granules = _pages.Granules;
        int first = _nextPage;
        // The run ends on the first positioned page at or after its planned length; pages on which no
        // packet ends have no position and go with the run that completes their packet.
        double seconds = _pieceSeconds[Math.Min(_pieceIndex++, _pieceSeconds.Length - 1)];
        long target = _decodedTo + Math.Max(1, (long)(seconds * SampleRate));
        int last = first;
        while (last < _pages.Count && (granules[last] < 0 || granules[last] < target)) last++;
        if (last == _pages.Count)
        {
            last = _pages.Count - 1;
            while (last >= first && granules[last] < 0) last--;
            if (last < first) return false;
        }
        _nextPage = last + 1;
        long end = granules[last];
        int keepFrames = checked((int)(end - _decodedTo));
        _decodedTo = end;
        if (keepFrames == 0) return DecodeNextPiece();

        int start = WarmUpStart(first);
        long origin = start < 0 ? 0 : granules[start];
        int bytes = BuildPiece(Math.Max(0, start), last, origin, trimFirst: start >= 0);
        _output.Decode(_pieceBytes.AsSpan(0, bytes), keepFrames);
        return true;
    }

    /// <summary>The page to start a piece from: the last page before <paramref name="first"/> whose last
    /// complete packet starts on it and is a long block before a long block, or -1 to start from the
    /// stream's first page. Only that page's last complete packet goes into the piece: it primes the
    /// overlap and gives no samples of its own, so the piece's output starts exactly at the page's
    /// granule position. (A stream without such packets is decoded from its start for every piece:
    /// right, only slower.)</summary>
    private int WarmUpStart(int first)
    {
        for (int page = first - 1; page >= 0; page--)
        {
            int segment = LastOwnPacket(page);
            if (segment >= 0 && IsLongBeforeLong(page, segment)) return page;
        }
        return -1;
    }

    /// <summary>True when the packet starting at <paramref name="segment"/> of the page codes a long block
    /// followed by another: the native decoder gives nothing at all for a piece whose first packet is a
    /// long block shaped for a short one after it.</summary>
    private bool IsLongBeforeLong(int page, int segment)
    {
        int offset = _pages.Offsets[page];
        int segments = _pages.Data[offset + 26];
        int body = offset + HeaderSize + segments;
        for (int k = 0; k < segment; k++) body += _pages.Data[offset + HeaderSize + k];
        return _pages.IsLongBeforeLong(_pages.Data.AsSpan(body, Math.Min(4, _pages.Data.Length - body)));
    }

    /// <summary>The segment at which the last packet completed on the page starts, when that packet
    /// also starts on the page (is not carried over from the page before); else -1.</summary>
    private int LastOwnPacket(int page)
    {
        ReadOnlySpan<byte> data = _pages.Data.AsSpan(_pages.Offsets[page]);
        int segments = data[26];
        int s = 0;
        if ((data[5] & Continued) != 0)
        {
            while (s < segments && data[HeaderSize + s] == 255) s++;
            s++;
        }
        int packetStart = s, lastComplete = -1;
        for (; s < segments; s++)
        {
            if (data[HeaderSize + s] < 255)
            {
                lastComplete = packetStart;
                packetStart = s + 1;
            }
        }
        return lastComplete;
    }

    /// <summary>Writes the headers and pages <paramref name="start"/> to <paramref name="last"/> into the
    /// piece buffer, with positions counted from <paramref name="origin"/>; with <paramref name="trimFirst"/>
    /// the first page keeps only its last complete packet and what follows it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int BuildPiece(int start, int last, long origin, bool trimFirst)
    {
        byte[] data = _pages.Data;
        int headers = _pages.HeaderEnd - _pages.Start;
        int total = headers + _pages.Offsets[last + 1] - _pages.Offsets[start];
        if (_pieceBytes.Length < total) _pieceBytes = new byte[total + total / 4];
        Buffer.BlockCopy(data, _pages.Start, _pieceBytes, 0, headers);
        int at = headers;
        uint sequence = ReadHeaderPageCount();
        for (int page = start; page <= last; page++)
        {
            int offset = _pages.Offsets[page];
            int length = _pages.PageLength(page);
            int segments = data[offset + 26];
            int skipSegments = 0, skipBytes = 0;
            if (page == start && trimFirst)
            {
                skipSegments = LastOwnPacket(page);
                for (int k = 0; k < skipSegments; k++) skipBytes += data[offset + HeaderSize + k];
            }
            Span<byte> written = _pieceBytes.AsSpan(at);
            data.AsSpan(offset, HeaderSize).CopyTo(written);
            written[26] = (byte)(segments - skipSegments);
            int bodyFrom = offset + HeaderSize + segments + skipBytes;
            int bodyLength = length - HeaderSize - segments - skipBytes;
            data.AsSpan(offset + HeaderSize + skipSegments, segments - skipSegments).CopyTo(written[HeaderSize..]);
            data.AsSpan(bodyFrom, bodyLength).CopyTo(written[(HeaderSize + segments - skipSegments)..]);
            int pageLength = HeaderSize + segments - skipSegments + bodyLength;
            if (page == start) written[5] = (byte)(written[5] & ~Continued);
            if (page != _pages.Count - 1) written[5] = (byte)(written[5] & ~LastPage);
            written[5] = (byte)(written[5] & ~FirstPage);
            long granule = _pages.Granules[page];
            BinaryPrimitives.WriteInt64LittleEndian(written[6..], granule < 0 ? -1 : granule - origin);
            BinaryPrimitives.WriteUInt32LittleEndian(written[18..], sequence++);
            BinaryPrimitives.WriteUInt32LittleEndian(written[22..], OggCrc.OfPage(written[..pageLength]));
            at += pageLength;
        }
        return at;
    }

    /// <summary>The sequence number the first audio page had in the file (the header pages keep theirs).</summary>
    private uint ReadHeaderPageCount() => BinaryPrimitives.ReadUInt32LittleEndian(_pages.Data.AsSpan(_pages.Offsets[0] + 18));
}
