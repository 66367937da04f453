using System.Buffers.Binary;

namespace Kovra.Tracking.Database;

/// <summary>
/// A page's keypoints as a .dat of version 4 keeps them: the values of version 3 (position in 1/16 pixel,
/// size as a half float, angle in 1/65536 turn), each in only the bits it needs. Positions take the bits of
/// the page's largest (13 for a 480-pixel reference, not 16); a page's sizes are a few dozen values (ORB's
/// pyramid levels in each stored view), kept once in a table, and a keypoint holds its size's place in it
/// (5 bits, not 16). A keypoint then takes 47 bits instead of 64, and reads back exactly as version 3's.
/// </summary>
/// <remarks>
/// Layout: x bits and y bits (a byte each), the number of sizes (ushort), the sizes (halves, ascending),
/// then the keypoints one after another, each x, y, size's place and angle, bits low to high, the last
/// byte filled up with zeros.
/// </remarks>
internal static class PackedKeypoints
{
    private const int AngleBits = 16;

    /// <summary>Bits that hold every value from 0 to <paramref name="max"/>.</summary>
    private static int BitsFor(int max) => max <= 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)max);

    /// <summary>Bytes of the keypoint records after the table (see the remarks).</summary>
    public static long RecordBytes(int count, int xBits, int yBits, int sizes) =>
        ((long)count * (xBits + yBits + BitsFor(sizes - 1) + AngleBits) + 7) / 8;

    public static void Write(BinaryWriter w, ushort[] xs, ushort[] ys, Half[] sizes, ushort[] angles)
    {
        int n = xs.Length;
        int xBits = BitsFor(n == 0 ? 0 : xs.Max()), yBits = BitsFor(n == 0 ? 0 : ys.Max());
        // Sizes are compared by their bits, so equal halves share a place whatever their order.
        var table = sizes.Select(BitConverter.HalfToUInt16Bits).Distinct().Order().ToArray();
        if (table.Length > ushort.MaxValue) throw new InvalidOperationException("More keypoint sizes than a page's table holds.");
        var place = new Dictionary<ushort, int>(table.Length);
        for (int i = 0; i < table.Length; i++) place[table[i]] = i;
        int sBits = BitsFor(table.Length - 1);
        w.Write((byte)xBits);
        w.Write((byte)yBits);
        w.Write((ushort)table.Length);
        foreach (var s in table) w.Write(s);
        var bytes = new byte[RecordBytes(n, xBits, yBits, table.Length)];
        ulong acc = 0;
        int held = 0, at = 0;
        void Put(ulong value, int bits)
        {
            acc |= value << held;
            held += bits;
            while (held >= 8)
            {
                bytes[at++] = (byte)acc;
                acc >>= 8;
                held -= 8;
            }
        }
        for (int k = 0; k < n; k++)
        {
            Put(xs[k], xBits);
            Put(ys[k], yBits);
            Put((ulong)place[BitConverter.HalfToUInt16Bits(sizes[k])], sBits);
            Put(angles[k], AngleBits);
        }
        if (held > 0) bytes[at] = (byte)acc;
        w.Write(bytes);
    }

    /// <summary>The table of a page's sizes, checked: each a usable size, in ascending order; the problem or null.</summary>
    public static string? CheckTable(ReadOnlySpan<byte> table, int count, out Half[] sizes)
    {
        sizes = new Half[count];
        for (int i = 0; i < count; i++)
        {
            ushort bits = BinaryPrimitives.ReadUInt16LittleEndian(table[(2 * i)..]);
            sizes[i] = BitConverter.UInt16BitsToHalf(bits);
            if (!Half.IsFinite(sizes[i]) || sizes[i] <= Half.Zero) return $"size {i} of its table is not usable";
            if (i > 0 && bits <= BinaryPrimitives.ReadUInt16LittleEndian(table[(2 * i - 2)..])) return "its table of sizes is out of order";
        }
        return null;
    }

    /// <summary>
    /// Unpacks <paramref name="count"/> records into the arrays; the first keypoint whose size's place lies
    /// beyond the table, or -1.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> records, int count, int xBits, int yBits, int sizes, Span<ushort> xs, Span<ushort> ys, Span<int> places, Span<ushort> angles)
    {
        int sBits = BitsFor(sizes - 1);
        var bits = new BitReader(records);
        for (int k = 0; k < count; k++)
        {
            xs[k] = (ushort)bits.Take(xBits);
            ys[k] = (ushort)bits.Take(yBits);
            places[k] = (int)bits.Take(sBits);
            angles[k] = (ushort)bits.Take(AngleBits);
            if (places[k] >= sizes) return k;
        }
        return -1;
    }

    /// <summary>Values of up to 16 bits taken one after another from a byte span, bits low to high.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private ulong _acc;
        private int _held, _at;

        public uint Take(int bits)
        {
            while (_held < bits)
            {
                _acc |= (ulong)_bytes[_at++] << _held;
                _held += 8;
            }
            uint v = (uint)(_acc & ((1UL << bits) - 1));
            _acc >>= bits;
            _held -= bits;
            return v;
        }
    }
}
