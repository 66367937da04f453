using System.Buffers.Binary;
using System.Text;
using Kovra.Content.Bundles;
using Kovra.Content.Media;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Support;

/// <summary>
/// Small files that pass the download's checks, by the file's extension: downloads verify what
/// they receive, so test servers publish real (tiny) bundles, marker pairs, pictures, videos and
/// sounds. A name without a known extension gets a bundle. Each call with the same tag gives the
/// same bytes; different tags give different ones.
/// </summary>
public static class ValidContent
{
    // A zip carries the time it was written, so a bundle made twice differs; each file is made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), byte[]> Made = new();

    public static byte[] For(string name, string tag = "")
    {
        tag = tag.Length == 0 ? name : tag;
        return Made.GetOrAdd((Path.GetExtension(name).ToLowerInvariant(), tag), key => Make(key.Item1, key.Item2));
    }

    private static byte[] Make(string extension, string tag)
    {
        return extension switch
        {
            ".xml" => MarkerXml(),
            ".dat" => MarkerDat(tag),
            ".jpg" => Picture(tag),
            ".png" => Texture2D.Solid(4, 4, Tint(tag)).EncodeToPNG(),
            ".gif" => GifWriter.Write([Enumerable.Repeat((byte)200, 64).ToArray()], 4, 4, 10),
            ".mp4" => Mp4(tag),
            ".mp3" => Mp3Silence.Write(0.05),
            _ => Bundle(tag),
        };
    }

    public static byte[] Picture(string tag = "") => Texture2D.Solid(8, 8, Tint(tag)).EncodeToJPG();

    /// <summary>A marker description with no targets: it reads, and nothing more is asked of it here.</summary>
    public static byte[] MarkerXml() => Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?><MarkerDatabase version=\"1\"></MarkerDatabase>");

    /// <summary>A ".dat" of no targets with the tag as padding, closed by its CRC-32.</summary>
    public static byte[] MarkerDat(string tag = "")
    {
        using var ms = new MemoryStream();
        ms.Write("KVRD"u8);
        ms.Write([3, 0, 0, 0, 0, 0, 0, 0]);
        ms.Write(Encoding.UTF8.GetBytes(tag.PadRight(8, '.')));
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32(ms.ToArray()));
        ms.Write(crc);
        return ms.ToArray();
    }

    /// <summary>An MP4 container: "ftyp", a "moov" box and a "mdat" box carrying the tag.</summary>
    public static byte[] Mp4(string tag = "")
    {
        using var ms = new MemoryStream();
        void Box(string type, byte[] body)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)(8 + body.Length));
            Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            ms.Write(head);
            ms.Write(body);
        }
        Box("ftyp", Encoding.ASCII.GetBytes("isom\0\0\0\0isom"));
        Box("moov", new byte[16]);
        Box("mdat", Encoding.UTF8.GetBytes(tag.PadRight(64, '.')));
        return ms.ToArray();
    }

    /// <summary>A bundle with one empty template named by the tag's plain part.</summary>
    public static byte[] Bundle(string tag = "") => Made.GetOrAdd((".pack3d", tag), _ => MakeBundle(tag));

    private static byte[] MakeBundle(string tag)
    {
        var template = new string(Path.GetFileNameWithoutExtension(tag).Where(char.IsLetterOrDigit).ToArray());
        var path = Path.Combine(Path.GetTempPath(), "kovra-bundle-" + Guid.NewGuid().ToString("N") + ".pack3d");
        try
        {
            new BundleWriter().AddTemplate(template.Length == 0 ? "t" : template, new BundleNode("root")).Write(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Color Tint(string tag)
    {
        int h = tag.Aggregate(17, (a, c) => a * 31 + c);
        return new Color((h & 0xFF) / 255f, ((h >> 8) & 0xFF) / 255f, ((h >> 16) & 0xFF) / 255f);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
