using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Audio.Ogg;

/// <summary>The Ogg page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, starting from 0,
/// computed over the page with its checksum field zeroed. Eight table lookups per step (slicing by 8),
/// so a whole song's pages are checked in a few milliseconds.</summary>
internal static class OggCrc
{
    private const uint Polynomial = 0x04C11DB7;
    private static readonly uint[] Table = BuildTable();

    /// <summary>The checksum of <paramref name="page"/> as if its checksum field (bytes 22 to 25) were zero.</summary>
    public static uint OfPage(ReadOnlySpan<byte> page)
    {
        uint crc = Update(0, page[..22]);
        crc = Update(crc, [0, 0, 0, 0]);
        return Update(crc, page[26..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        ref uint t = ref MemoryMarshal.GetArrayDataReference(Table);
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint high = crc ^ BinaryPrimitives.ReadUInt32BigEndian(data.Slice(i, 4));
            uint low = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(i + 4, 4));
            crc = Unsafe.Add(ref t, 7 * 256 + (int)(high >> 24)) ^ Unsafe.Add(ref t, 6 * 256 + (int)((high >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, 5 * 256 + (int)((high >> 8) & 0xFF)) ^ Unsafe.Add(ref t, 4 * 256 + (int)(high & 0xFF))
                ^ Unsafe.Add(ref t, 3 * 256 + (int)(low >> 24)) ^ Unsafe.Add(ref t, 2 * 256 + (int)((low >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, 256 + (int)((low >> 8) & 0xFF)) ^ Unsafe.Add(ref t, (int)(low & 0xFF));
        }
        for (; i < data.Length; i++) crc = (crc << 8) ^ Unsafe.Add(ref t, (int)((crc >> 24) ^ data[i]));
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint r = n << 24;
            for (int bit = 0; bit < 8; bit++) r = (r & 0x80000000) != 0 ? (r << 1) ^ Polynomial : r << 1;
            table[n] = r;
        }
        // Row k advances a byte followed by k zero bytes.
        for (int k = 1; k < 8; k++)
        {
            for (int n = 0; n < 256; n++)
            {
                uint previous = table[(k - 1) * 256 + n];
                table[k * 256 + n] = (previous << 8) ^ table[previous >> 24];
            }
        }
        return table;
    }
}
