using System.Numerics;

namespace Tonvale.Audio.Flac;

/// <summary>Big-endian bit reader over a byte array, with a 64-bit cache. Reading past the end yields
/// zeros for a few bytes and then throws, so damaged data can never loop forever.</summary>
internal sealed class FlacBitReader
{
    private const int OverrunLimit = 16;
    private readonly byte[] _data;
    private readonly int _end;
    private int _next;
    private ulong _cache;
    private int _bits;
    private int _overrun;

    public FlacBitReader(byte[] data, int end)
    {
        _data = data;
        _end = end;
    }

    /// <summary>Byte offset of the next unread bit (whole bytes only, after <see cref="AlignToByte"/>).</summary>
    public int BytePosition => _next - _bits / 8;

    public void Seek(int byteOffset)
    {
        _next = byteOffset;
        _cache = 0;
        _bits = 0;
        _overrun = 0;
    }

    public uint ReadBits(int count)
    {
        if (count == 0) return 0;
        if (_bits < count) Refill();
        uint value = (uint)(_cache >> (64 - count));
        _cache <<= count;
        _bits -= count;
        return value;
    }

    public int ReadSigned(int count)
    {
        if (count == 0) return 0;
        if (_bits < count) Refill();
        int value = (int)((long)_cache >> (64 - count));
        _cache <<= count;
        _bits -= count;
        return value;
    }

    /// <summary>Counts zero bits up to the next one bit, which is consumed too.</summary>
    public int ReadUnary()
    {
        int count = 0;
        while (true)
        {
            if (_bits == 0) Refill();
            int zeros = BitOperations.LeadingZeroCount(_cache);
            if (zeros < _bits)
            {
                count += zeros;
                int used = zeros + 1;
                _cache = used == 64 ? 0 : _cache << used;
                _bits -= used;
                return count;
            }
            count += _bits;
            _cache = 0;
            _bits = 0;
        }
    }

    /// <summary>One Rice-coded, zigzag-folded residual with parameter <paramref name="k"/>.</summary>
    public int ReadRice(int k)
    {
        uint folded = ((uint)ReadUnary() << k) | ReadBits(k);
        return (int)(folded >> 1) ^ -(int)(folded & 1);
    }

    public void AlignToByte()
    {
        int drop = _bits & 7;
        _cache <<= drop;
        _bits -= drop;
    }

    private void Refill()
    {
        while (_bits <= 56)
        {
            if (_next < _end)
            {
                _cache |= (ulong)_data[_next] << (56 - _bits);
            }
            else if (++_overrun > OverrunLimit)
            {
                throw new InvalidDataException("The data ends in the middle of a frame.");
            }
            _next++;
            _bits += 8;
        }
    }
}
