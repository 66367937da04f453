using System.Buffers.Binary;

namespace Kovra.Tracking.Database;

/// <summary>CRC-32 (IEEE) so a damaged .dat is told apart from a merely odd one.</summary>
/// <remarks>
/// Eight bytes a step through eight tables (slicing-by-8): a byte at a time took 2.1-2.3 ms a MiB,
/// a third of a second for a 1,000-page .dat, once when it is downloaded and again when it is read.
/// <see cref="UpdatePlain"/> is the byte-at-a-time form the fast one is checked against.
/// </remarks>
internal static class Crc32
{
    // Table k at [k * 256]: table 0 is the usual byte table, table k the value of a byte followed by k zero bytes.
    private static readonly uint[] Tables = BuildTables();

    private static uint[] BuildTables()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (int k = 1; k < 8; k++)
            for (int i = 0; i < 256; i++)
                t[k * 256 + i] = (t[(k - 1) * 256 + i] >> 8) ^ t[t[(k - 1) * 256 + i] & 0xFF];
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));

    /// <summary>The running value before the first byte, for a checksum taken piece by piece.</summary>
    public const uint Start = 0xFFFFFFFFu;

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Tables;
        while (data.Length >= 8)
        {
            uint a = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                  ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
            data = data[8..];
        }
        foreach (byte x in data) crc = t[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The same value a byte at a time.</summary>
    internal static uint UpdatePlain(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte x in data) crc = Tables[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;
}
