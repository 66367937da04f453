/*
 * Checks the table checksum in two ways: Compute against a known value, and the running form,
 * opened with Start and closed with Finish, against UpdatePlain on seeded data.
 */
using System.Text;
using Kovra.Tracking.Database;

namespace Kovra.Tracking.Tests;

public sealed class Crc32Tests
{
    [Fact]
    public void Crc32_gives_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(63)]
    [InlineData(1 << 20)]
    public void Crc32_eight_bytes_a_step_matches_a_byte_at_a_time_whole_and_in_pieces(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        uint plain = Crc32.Finish(Crc32.UpdatePlain(Crc32.Start, data));
        Assert.Equal(plain, Crc32.Compute(data));
        // The loader takes the sum piece by piece as the file streams in, at any split.
        int cut = length / 3 + 1;
        // At length 1 the second piece is empty; at 8 the pieces are 3 and 5 bytes, so neither
        // fills an eight-byte step.
        Assert.Equal(plain, Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, data.AsSpan(0, Math.Min(cut, length))), data.AsSpan(Math.Min(cut, length)))));
    }
}
