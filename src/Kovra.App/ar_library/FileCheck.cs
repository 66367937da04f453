using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Kovra.Engine.Bundles;
using Kovra.Tracking.Database;
using StbImageSharp;

namespace ArLib;

/// <summary>
/// Checks a downloaded file before it takes its real name, so that nothing under a real name is
/// damaged: a body cut short, an error page sent with status 200 or flipped bytes never becomes
/// a "downloaded" file. The checks go by the real name's extension: an asset bundle must open, a
/// marker ".dat" must pass its checksum, a ".xml" must parse as a marker description, pictures
/// must decode, a video must be a whole MP4 container, a sound must start with an MP3 frame or
/// tag. When the catalogue gives a SHA-256 for the file it must match too. (The body's length
/// against its announced length is the web request's own check.)
/// </summary>
public static class FileCheck
{
    /// <summary>Pictures larger than this are refused rather than decoded.</summary>
    public const long MaxPicturePixels = 8192L * 8192;

    /// <summary>What is wrong with the file at <paramref name="path"/> as <paramref name="realName"/>; null when it is sound.</summary>
    public static string? Problem(string path, string realName, string sha256 = "")
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "is not there";
            if (info.Length == 0) return "is empty";
            if (sha256.Length > 0 && !DigestMatches(path, sha256)) return "does not match its SHA-256";
            var extension = Path.GetExtension(realName).ToLowerInvariant();
            if (extension != ".xml" && LooksLikeWebPage(path)) return "is a web page, not content";
            return extension switch
            {
                ".pack3d" => Bundle(path),
                ".dat" => MarkerDatabaseCheck.Data(path),
                ".xml" => MarkerDatabaseCheck.Description(path),
                ".jpg" or ".jpeg" or ".png" or ".gif" => Picture(path),
                ".mp4" => Mp4(path),
                ".mp3" => Mp3(path),
                ".glb" => Glb(path),
                _ => null,
            };
        }
        catch (IOException e)
        {
            return "cannot be read: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            return "cannot be read: " + e.Message;
        }
    }

    /// <summary>The check run on a worker, so a large bundle does not hold up the frame.</summary>
    public static Task<string?> ProblemAsync(string path, string realName, string sha256 = "")
        => Task.Run(() => Problem(path, realName, sha256));

    private static bool DigestMatches(string path, string expected)
    {
        using var s = File.OpenRead(path);
        var digest = Convert.ToHexString(SHA256.HashData(s));
        return string.Equals(digest, expected.Trim(), StringComparison.OrdinalIgnoreCase);
    }

    private static byte[] Head(string path, int n)
    {
        using var s = File.OpenRead(path);
        var buffer = new byte[Math.Min(n, s.Length)];
        s.ReadExactly(buffer);
        return buffer;
    }

    private static bool LooksLikeWebPage(string path)
    {
        var head = Encoding.ASCII.GetString(Head(path, 256)).TrimStart('\uFEFF', ' ', '\t', '\r', '\n').ToLowerInvariant();
        return head.StartsWith("<!doctype html", StringComparison.Ordinal) || head.StartsWith("<html", StringComparison.Ordinal);
    }

    // A bundle names the app's component kinds as well as the engine's; the check knows both,
    // whichever screen started first.
    private static readonly Lazy<bool> AppKinds = new(() =>
    {
        Kovra.App.Ar.AppComponentKinds.RegisterAll();
        return true;
    });

    private static string? Bundle(string path)
    {
        _ = AppKinds.Value;
        return AssetBundle.Check(path);
    }

    private static string? Picture(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ImageInfo? info;
        using (var ms = new MemoryStream(bytes)) info = ImageInfo.FromStream(ms);
        if (info is null) return "is not a picture";
        if (!EndsWhole(bytes)) return "is a picture cut short";
        if ((long)info.Value.Width * info.Value.Height > MaxPicturePixels) return $"is a picture of {info.Value.Width}x{info.Value.Height}, too large";
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image.Width == info.Value.Width && image.Height == info.Value.Height ? null : "is a damaged picture";
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            // The picture decoder signals a damaged stream with these.
            return "is a damaged picture";
        }
    }

    /// <summary>
    /// Decoders fill a picture cut short with grey rather than fail, so its end is checked: a JPEG
    /// ends with its end-of-image marker, a PNG with its IEND chunk, a GIF with its trailer byte
    /// (a few bytes of padding after them are allowed).
    /// </summary>
    private static bool EndsWhole(byte[] b)
    {
        var tail = b.AsSpan(Math.Max(0, b.Length - 32));
        if (b.Length > 2 && b[0] == 0xFF && b[1] == 0xD8) return tail.IndexOf([(byte)0xFF, (byte)0xD9]) >= 0;
        if (b.Length > 8 && b.AsSpan(1, 3).SequenceEqual("PNG"u8)) return tail.IndexOf("IEND"u8) >= 0;
        if (b.Length > 6 && b.AsSpan(0, 3).SequenceEqual("GIF"u8)) return tail.TrimEnd((byte)0).EndsWith([(byte)0x3B]);
        return true;
    }

    /// <summary>
    /// An MP4 is a chain of boxes (4-byte big-endian size, 4-byte type) that fills the file
    /// exactly, starting with "ftyp" and holding a "moov" (the index a player needs to open it).
    /// </summary>
    private static string? Mp4(string path)
    {
        using var s = File.OpenRead(path);
        long length = s.Length, pos = 0;
        Span<byte> header = stackalloc byte[16];
        bool first = true, moov = false;
        while (pos < length)
        {
            if (length - pos < 8) return "is a damaged video (a box is cut short)";
            s.Position = pos;
            s.ReadExactly(header[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Encoding.ASCII.GetString(header.Slice(4, 4));
            if (size == 1)
            {
                if (length - pos < 16) return "is a damaged video (a box is cut short)";
                s.ReadExactly(header.Slice(8, 8));
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header[8..]);
            }
            else if (size == 0) size = length - pos;
            if (first && type != "ftyp") return "is not an MP4 video";
            if (size < 8 || size > length - pos) return "is a damaged video (a box runs past its end)";
            moov |= type == "moov";
            first = false;
            pos += size;
        }
        return moov ? null : "is a damaged video (it has no index)";
    }

    private static string? Mp3(string path)
    {
        var head = Head(path, 4);
        if (head.Length >= 3 && head[0] == 'I' && head[1] == 'D' && head[2] == '3') return null;
        return head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 ? null : "is not an MP3 sound";
    }

    private static string? Glb(string path)
    {
        var head = Head(path, 12);
        if (head.Length < 12 || !head.AsSpan(0, 4).SequenceEqual("glTF"u8)) return "is not a binary glTF model";
        return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(8)) == new FileInfo(path).Length ? null : "is a damaged model (its length is wrong)";
    }
}
