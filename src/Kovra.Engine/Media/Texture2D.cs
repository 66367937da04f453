using StbImageSharp;
using StbImageWriteSharp;

namespace Kovra.Engine.Media;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, rows from the top. <see cref="Version"/> moves on
/// every change so a renderer knows when to upload it again.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size");
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] pixels, bool mipChain)
    {
        this.width = width;
        this.height = height;
        Pixels = pixels;
        this.mipChain = mipChain;
    }

    /// <summary>
    /// A picture without pixels, <paramref name="width"/> or <paramref name="height"/> being 0:
    /// what a crop of nothing gives. It is there to be told apart, not drawn or encoded.
    /// </summary>
    public static Texture2D Empty(int width, int height)
    {
        if (width < 0 || height < 0 || (width > 0 && height > 0))
            throw new ArgumentOutOfRangeException(nameof(width), $"An empty picture has a side of 0, not {width}x{height}");
        return new Texture2D(width, height, [], mipChain: false);
    }

    /// <summary>Whether the picture has no pixels (see <see cref="Empty"/>).</summary>
    public bool IsEmpty => width == 0 || height == 0;

    /// <param name="mipChain">False for a picture that changes all the time (a video's): a renderer never makes it mipmaps.</param>
    public Texture2D(int width, int height, bool mipChain) : this(width, height) => this.mipChain = mipChain;

    /// <summary>Whether a renderer may give the picture mipmaps when it is drawn small.</summary>
    public bool mipChain { get; } = true;

    public int width { get; private set; }
    public int height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes into this texture, taking their size. False when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = img.Width;
            height = img.Height;
            Pixels = img.Data;
            Version++;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
    }

    public static Texture2D? Decode(byte[] data)
    {
        var t = new Texture2D(1, 1);
        return t.LoadImage(data) ? t : null;
    }

    public static Texture2D? LoadFile(string path) => File.Exists(path) ? Decode(File.ReadAllBytes(path)) : null;

    /// <summary>
    /// The picture made smaller, keeping its shape, to fit inside <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/>: each new pixel is the average of the pixels it covers. A
    /// picture that already fits is returned as it is. A cover of 600x840 shown at 160x230 on
    /// the screen takes 150 KB instead of 2 MB and uploads in a tenth of the time.
    /// </summary>
    public Texture2D Fitted(int maxWidth, int maxHeight)
    {
        if (maxWidth <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(maxWidth), "A fitted size must be positive");
        if (width <= maxWidth && height <= maxHeight) return this;
        double scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        int w = Math.Clamp((int)Math.Round(width * scale), 1, maxWidth);
        int h = Math.Clamp((int)Math.Round(height * scale), 1, maxHeight);
        var result = new Texture2D(w, h);
        var src = Pixels;
        var dst = result.Pixels;
        // Columns each new pixel covers, worked out once for all rows.
        var x0 = new int[w];
        var x1 = new int[w];
        for (int x = 0; x < w; x++)
        {
            x0[x] = (int)((long)x * width / w);
            x1[x] = Math.Max(x0[x] + 1, (int)((long)(x + 1) * width / w));
        }
        var sums = new int[w * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * height / h);
            int y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / h));
            Array.Clear(sums);
            for (int sy = y0; sy < y1; sy++)
            {
                int row = sy * width * 4;
                for (int x = 0; x < w; x++)
                {
                    int r = 0, g = 0, b = 0, a = 0;
                    for (int i = row + x0[x] * 4, end = row + x1[x] * 4; i < end; i += 4)
                    {
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                    sums[x * 4] += r;
                    sums[x * 4 + 1] += g;
                    sums[x * 4 + 2] += b;
                    sums[x * 4 + 3] += a;
                }
            }
            int rows = y1 - y0;
            int o = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                int n = rows * (x1[x] - x0[x]);
                int half = n / 2;
                dst[o + x * 4] = (byte)((sums[x * 4] + half) / n);
                dst[o + x * 4 + 1] = (byte)((sums[x * 4 + 1] + half) / n);
                dst[o + x * 4 + 2] = (byte)((sums[x * 4 + 2] + half) / n);
                dst[o + x * 4 + 3] = (byte)((sums[x * 4 + 3] + half) / n);
            }
        }
        return result;
    }

    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        t.Fill(c);
        return t;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Version++;
    }

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("Pixel data does not match the size");
        width = newWidth;
        height = newHeight;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Pixel at column x, row y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToBytes();
    }

    /// <summary>
    /// Copies the block of <paramref name="source"/> at column <paramref name="sourceX"/>, row
    /// <paramref name="sourceY"/> (from the top), <paramref name="blockWidth"/> x
    /// <paramref name="blockHeight"/> pixels, into this picture at <paramref name="x"/>,
    /// <paramref name="y"/>, and marks it for upload. A block that does not lie whole inside both
    /// pictures is refused: a copy never reads or writes past an edge.
    /// </summary>
    public void CopyBlock(Texture2D source, int sourceX, int sourceY, int blockWidth, int blockHeight, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (blockWidth < 0 || blockHeight < 0 || sourceX < 0 || sourceY < 0 || x < 0 || y < 0
            || (long)sourceX + blockWidth > source.width || (long)sourceY + blockHeight > source.height
            || (long)x + blockWidth > width || (long)y + blockHeight > height)
            throw new ArgumentOutOfRangeException(nameof(source),
                $"A block of {blockWidth}x{blockHeight} from ({sourceX}, {sourceY}) of a {source.width}x{source.height} picture "
                + $"does not fit at ({x}, {y}) of a {width}x{height} one");
        int rowBytes = blockWidth * 4;
        for (int row = 0; row < blockHeight; row++)
            Buffer.BlockCopy(source.Pixels, ((sourceY + row) * source.width + sourceX) * 4, Pixels, ((y + row) * width + x) * 4, rowBytes);
        Version++;
    }

    /// <summary>Marks pixel edits made through <see cref="SetPixel"/> or <see cref="Pixels"/> for upload.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }
}
