using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Hamming distance of one 256-bit query to eight stored descriptors at once. A block holds the
/// eight descriptors word by word side by side (word w of lane l at w * 8 + l), so each of the
/// four words is one 512-bit load; AVX-512 and AVX2 count bits by nibble lookup, and a plain loop
/// stands in where neither is there.
/// </summary>
internal readonly struct HammingBlock
{
    public const int Lanes = 8;
    /// <summary>Words (ulong) per block.</summary>
    public const int Words = 32;

    // Bits set in each value of a nibble, for counting bits sixteen (thirty-two) bytes at a time.
    private static readonly Vector512<byte> Nibbles512 = Vector512.Create(Vector128.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4));
    private static readonly Vector256<byte> Nibbles256 = Vector256.Create(Vector128.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4));
    private static readonly Vector512<byte> Low512 = Vector512.Create((byte)15);
    private static readonly Vector256<byte> Low256 = Vector256.Create((byte)15);

    private readonly ulong _q0, _q1, _q2, _q3;
    private readonly Vector512<ulong> _v0, _v1, _v2, _v3;
    private readonly Vector256<ulong> _w0, _w1, _w2, _w3;

    public HammingBlock(ReadOnlySpan<ulong> query)
    {
        _q0 = query[0]; _q1 = query[1]; _q2 = query[2]; _q3 = query[3];
        _v0 = Vector512.Create(_q0); _v1 = Vector512.Create(_q1); _v2 = Vector512.Create(_q2); _v3 = Vector512.Create(_q3);
        _w0 = Vector256.Create(_q0); _w1 = Vector256.Create(_q1); _w2 = Vector256.Create(_q2); _w3 = Vector256.Create(_q3);
    }

    /// <summary>Lanes of the block closer to the query than <paramref name="cutoff"/>, as bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe uint Near(ulong* block, int cutoff)
    {
        if (Avx512BW.IsSupported)
        {
            var sum = Count512(Vector512.Load(block) ^ _v0) + Count512(Vector512.Load(block + 8) ^ _v1)
                    + Count512(Vector512.Load(block + 16) ^ _v2) + Count512(Vector512.Load(block + 24) ^ _v3);
            var dist8 = Avx512BW.SumAbsoluteDifferences(sum, Vector512<byte>.Zero).AsUInt64();
            return (uint)Vector512.LessThan(dist8, Vector512.Create((ulong)cutoff)).ExtractMostSignificantBits();
        }
        if (Avx2.IsSupported)
        {
            uint near = 0;
            for (int half = 0; half < 2; half++)
            {
                ulong* b = block + half * 4;
                var sum = Count256(Vector256.Load(b) ^ _w0) + Count256(Vector256.Load(b + 8) ^ _w1)
                        + Count256(Vector256.Load(b + 16) ^ _w2) + Count256(Vector256.Load(b + 24) ^ _w3);
                var dist4 = Avx2.SumAbsoluteDifferences(sum, Vector256<byte>.Zero).AsUInt64();
                near |= (uint)Vector256.LessThan(dist4, Vector256.Create((ulong)cutoff)).ExtractMostSignificantBits() << (half * 4);
            }
            return near;
        }
        uint plain = 0;
        for (int l = 0; l < Lanes; l++)
            if (Distance(block, l) < cutoff) plain |= 1u << l;
        return plain;
    }

    /// <summary>The exact distance to lane <paramref name="lane"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe int Distance(ulong* block, int lane) =>
        BitOperations.PopCount(block[lane] ^ _q0) + BitOperations.PopCount(block[8 + lane] ^ _q1)
        + BitOperations.PopCount(block[16 + lane] ^ _q2) + BitOperations.PopCount(block[24 + lane] ^ _q3);

    /// <summary>Lays descriptors (32 bytes each) out in blocks, the last one padded with zeros.</summary>
    public static ulong[] Layout(ReadOnlySpan<ulong> descriptors, int count)
    {
        var blocks = new ulong[(count + Lanes - 1) / Lanes * Words];
        for (int i = 0; i < count; i++)
            for (int w = 0; w < 4; w++)
                blocks[i / Lanes * Words + w * Lanes + i % Lanes] = descriptors[i * 4 + w];
        return blocks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector512<byte> Count512(Vector512<ulong> x)
    {
        var b = x.AsByte();
        return Avx512BW.Shuffle(Nibbles512, b & Low512) + Avx512BW.Shuffle(Nibbles512, Vector512.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & Low512);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<byte> Count256(Vector256<ulong> x)
    {
        var b = x.AsByte();
        return Avx2.Shuffle(Nibbles256, b & Low256) + Avx2.Shuffle(Nibbles256, Vector256.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & Low256);
    }
}
