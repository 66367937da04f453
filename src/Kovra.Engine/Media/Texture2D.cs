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
