/*
 * Encodes RGBA frames into a GIF held in memory. Write emits the header, palette and loop block,
 * then for each frame maps pixels to palette indexes with Nearest, compresses them with Lzw and
 * splits the result into blocks. PaletteColour and Nearest must agree on the index layout, or
 * colours come out wrong.
 */
namespace Kovra.Content.Media;

/// <summary>
/// Writes looping animated GIFs from RGBA frames: one fixed palette (6 x 7 x 6 colour levels and
/// four greys) and LZW coding, each frame with its own delay.
/// </summary>
public static class GifWriter
{
    /// <param name="frames">RGBA pixels, rows from the top, each <paramref name="width"/> x <paramref name="height"/>.</param>
    /// <param name="delayHundredths">Delay of every frame in hundredths of a second.</param>
    public static byte[] Write(IReadOnlyList<byte[]> frames, int width, int height, int delayHundredths)
    {
        if (frames.Count == 0) throw new ArgumentException("A GIF needs a frame", nameof(frames));
        var o = new MemoryStream();
        // GIF stores 16-bit numbers low byte first: 1440 (0x05A0) is written as A0 05.
        void U16(int v) { o.WriteByte((byte)v); o.WriteByte((byte)(v >> 8)); }
        o.Write("GIF89a"u8);
        U16(width); U16(height);
        o.WriteByte(0xF7); // global colour table of 256 entries
        o.WriteByte(0); o.WriteByte(0);
        for (int i = 0; i < 256; i++)
        {
            var (r, g, b) = PaletteColour(i);
            o.WriteByte(r); o.WriteByte(g); o.WriteByte(b);
        }
        // Loop for ever.
        o.Write([0x21, 0xFF, 0x0B]); o.Write("NETSCAPE2.0"u8); o.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        foreach (var f in frames)
        {
            if (f.Length != width * height * 4) throw new ArgumentException("A frame does not match the size", nameof(frames));
            // Graphic control block: the flags 0x04 leave the frame in place when the next is
            // drawn and declare no transparent colour.
            o.Write([0x21, 0xF9, 0x04, 0x04]); U16(delayHundredths); o.Write([0x00, 0x00]);
            o.WriteByte(0x2C); U16(0); U16(0); U16(width); U16(height); o.WriteByte(0);
            var idx = new byte[width * height];
            // Alpha is ignored, so transparent pixels keep their RGB colour.
            for (int i = 0; i < idx.Length; i++) idx[i] = Nearest(f[i * 4], f[i * 4 + 1], f[i * 4 + 2]);
            // The minimum code size of 8 bits matches Lzw, whose clear code is 256 and whose first
            // codes are 9 bits wide.
            o.WriteByte(8);
            var lzw = Lzw(idx);
            // Data blocks hold at most 255 bytes after a length byte, so 600 bytes become 255, 255
            // and 90; a zero length then ends the image.
            for (int p = 0; p < lzw.Length; p += 255)
            {
                int n = Math.Min(255, lzw.Length - p);
                o.WriteByte((byte)n);
                o.Write(lzw, p, n);
            }
            o.WriteByte(0);
        }
        o.WriteByte(0x3B);
        return o.ToArray();
    }

    private static (byte, byte, byte) PaletteColour(int i)
    {
        // The index is red x 42 + green x 6 + blue. Index 100 has levels 2, 2 and 4, which gives
        // the colour (102, 85, 204).
        if (i < 252) return ((byte)(i / 42 * 51), (byte)(i / 6 % 7 * 255 / 6), (byte)(i % 6 * 51));
        byte g = (byte)(40 + (i - 252) * 60);
        return (g, g, g);
    }

    /// <summary>
    /// Rounds each channel to its closest level without searching the palette: (102, 85, 204) gives
    /// 84 + 12 + 4 = 100. The largest result is 210 + 36 + 5 = 251, so the cast loses nothing.
    /// </summary>
    private static byte Nearest(byte r, byte g, byte b)
        => (byte)((r + 25) / 51 * 42 + (g * 6 + 127) / 255 * 6 + (b + 25) / 51);

    /// <summary>
    /// Needs at least one index, because the first becomes the starting prefix.
    /// </summary>
    private static byte[] Lzw(byte[] data)
    {
        const int clear = 256, end = 257;
        var output = new List<byte>();
        int bitBuffer = 0, bitCount = 0, codeSize = 9, next = 258;
        var table = new Dictionary<int, int>();
        void Emit(int code)
        {
            // Codes are packed from the lowest bit up; whole bytes are moved out and up to 7 bits
            // wait for the next code.
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8) { output.Add((byte)bitBuffer); bitBuffer >>= 8; bitCount -= 8; }
        }
        Emit(clear);
        int prefix = data[0];
        for (int i = 1; i < data.Length; i++)
        {
            int c = data[i];
            int key = (prefix << 8) | c;
            if (table.TryGetValue(key, out int code)) { prefix = code; continue; }
            Emit(prefix);
            if (next < 4096)
            {
                table[key] = next++;
                // The decoder adds its entries one code later than this loop, so the width grows
                // only when next passes the power of two: 9 bits become 10 at 513, not 512.
                if (next > (1 << codeSize) && codeSize < 12) codeSize++;
            }
            else
            {
                // The clear code must go out at the old width, before codeSize drops back to 9,
                // because the decoder resets only after reading it.
                Emit(clear);
                table.Clear();
                next = 258;
                codeSize = 9;
            }
            prefix = c;
        }
        Emit(prefix);
        Emit(end);
        if (bitCount > 0) output.Add((byte)bitBuffer);
        return output.ToArray();
    }
}
