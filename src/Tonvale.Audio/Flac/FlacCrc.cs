/*
 * Computes the checksums that FlacFrameDecoder compares with those stored in each frame, one table
 * lookup per byte, from two 256-entry tables built once when the class is initialised and only
 * read afterwards.
 */
namespace Tonvale.Audio.Flac;

/// <summary>The CRC-8 (frame header) and CRC-16 (whole frame) checks of FLAC frames.</summary>
internal static class FlacCrc
{
    private static readonly byte[] Table8 = Build8();
    private static readonly ushort[] Table16 = Build16();

    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (byte b in data) crc = Table8[crc ^ b];
        return crc;
    }

    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort crc = 0;
        // The high byte leaves the register and, mixed with the new byte, picks the table entry;
        // the cast drops what the shift pushed above 16 bits.
        foreach (byte b in data) crc = (ushort)((crc << 8) ^ Table16[(crc >> 8) ^ b]);
        return crc;
    }

    private static byte[] Build8()
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i;
            // Only bit 7 is tested and the cast below keeps the low 8 bits, so growth above them
            // is harmless: 1 shifts up to 0x80, then becomes 0x107, stored as 0x07.
            for (int bit = 0; bit < 8; bit++) crc = (crc & 0x80) != 0 ? (crc << 1) ^ 0x07 : crc << 1;
            table[i] = (byte)crc;
        }
        return table;
    }

    private static ushort[] Build16()
    {
        var table = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            table[i] = (ushort)crc;
        }
        return table;
    }
}
