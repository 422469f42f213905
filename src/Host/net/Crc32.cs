using System.Buffers.Binary;

namespace Core.Util;

/// <summary>The standard CRC-32 (reflected polynomial 0xEDB88320, initial 0xFFFFFFFF, final complement).</summary>
public static class Crc32
{
    // Eight tables of 256 (slicing by 8): eight bytes per step instead of one, which matters when every
    // inflated gzip body of the game connection is checked. Built on first use; two threads building it
    // at once build the same table.
    static uint[] table;

    static uint[] Table => table ??= BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint v = i;
            for (int k = 0; k < 8; k++) v = (v & 1) != 0 ? 0xEDB88320u ^ (v >> 1) : v >> 1;
            t[i] = v;
        }
        for (int i = 256; i < t.Length; i++) t[i] = (t[i - 256] >> 8) ^ t[t[i - 256] & 0xFF];
        return t;
    }

    /// <summary>CRC-32 of <paramref name="bytes"/>; 0 for null or empty.</summary>
    public static uint ComputeChecksum(byte[] bytes) => bytes == null ? 0 : ComputeChecksum(bytes.AsSpan());

    /// <summary>CRC-32 of <paramref name="bytes"/>; 0 for none.</summary>
    public static uint ComputeChecksum(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return 0;
        uint[] t = Table;
        uint crc = 0xFFFFFFFFu;
        while (bytes.Length >= 8)
        {
            uint a = BinaryPrimitives.ReadUInt32LittleEndian(bytes) ^ crc;
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
            bytes = bytes[8..];
        }
        foreach (byte x in bytes) crc = t[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>The four bytes of <see cref="ComputeChecksum(byte[])"/>, little-endian.</summary>
    public static byte[] ComputeChecksumBytes(byte[] bytes)
    {
        var result = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(result, ComputeChecksum(bytes));
        return result;
    }
}
