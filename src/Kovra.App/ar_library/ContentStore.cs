using Kovra.Engine;

namespace ArLib;

/// <summary>
/// The one place that knows the names and paths of the local content store under the data
/// directory P. Every name taken from the catalogue (a book's namePath, a marker name, an
/// effect's alias, aliasAudio or formatModel, an item id) is used as a single path component:
/// one that is empty, ".", "..", rooted or holds a separator is passed over (the helpers return
/// null and log why), and every built path must lie under P.
/// </summary>
public static class ContentStore
{
    public const string DIRECTORY_IMAGE = "img";
    public const string DIRECTORY_CONTENT = "content_points";
    public const string DIRECTORY_JOURNAL = "journal";
    public const string StoredCatalogue = "android.json";
    public const string FetchedCatalogue = "tempandroid.json";

    public static string Root => Application.persistentDataPath;

    /// <summary>
    /// The longest catalogue name used as a path component. File systems allow 255 bytes, and a
    /// name is joined with prefixes ("Image_", "Video_" + an id) and extensions; a hundred
    /// characters leaves room for all of them.
    /// </summary>
    public const int MaxNameLength = 100;

    /// <summary>The app's own preference keys: a book's record (kept under its namePath) must not take one.</summary>
    public static readonly IReadOnlyList<string> ReservedPreferenceKeys = ["NewGame", "DateApp", "DateMagnet", "langName"];

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (name.Length > MaxNameLength || System.Text.Encoding.UTF8.GetByteCount(name) > 200) return false;
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.Any(char.IsControl)) return false;
        return !Path.IsPathRooted(name);
    }

    /// <summary>
    /// Whether a book's namePath can be its folder, cover name and record key: a safe name that is
    /// none of the app's own preference keys. A refused one is logged.
    /// </summary>
    public static bool IsBookKey(string? namePath)
    {
        if (namePath is not null && ReservedPreferenceKeys.Contains(namePath))
        {
            Debug.LogWarning($"ContentStore: book namePath \"{namePath}\" is one of the app's own preference names; the book is left out");
            return false;
        }
        if (IsSafeName(namePath)) return true;
        var shown = namePath is { Length: > 60 } ? namePath[..60] + "… (" + namePath.Length + " characters)" : namePath;
        Debug.LogWarning($"ContentStore: book namePath \"{shown}\" is not a plain file name; the book is left out");
        return false;
    }

    /// <summary>Passes a catalogue name through, or null (with a log line) when it is not a safe single component.</summary>
    public static string? Checked(string? name, string what)
    {
        if (IsSafeName(name)) return name;
        Debug.LogWarning($"ContentStore: {what} \"{name}\" is not a plain file name; passed over");
        return null;
    }

    /// <summary>P + "/" + relative, or null when the result would leave P.</summary>
    public static string? Under(string relative)
    {
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return Root + "/" + relative;
        Debug.LogWarning($"ContentStore: \"{relative}\" lies outside the data directory; passed over");
        return null;
    }

    /// <summary>
    /// The cache name of a picture address: 0 for an empty text; otherwise the SHA-256 of the text
    /// as UTF-16 little-endian, read as three signed 64-bit little-endian numbers at byte offsets
    /// 0, 8 and 24, combined by exclusive or.
    /// </summary>
    public static long GetInt64HashCode(string? strText)
    {
        if (string.IsNullOrEmpty(strText)) return 0;
        Span<byte> digest = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.Unicode.GetBytes(strText), digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(digest[..8])
            ^ System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(digest[8..16])
            ^ System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(digest[24..32]);
    }

    public static string StoredCataloguePath => Root + "/" + StoredCatalogue;
    public static string FetchedCataloguePath => Root + "/" + FetchedCatalogue;

    /// <summary>Creates "img", "journal" and "content_points" where they are missing.</summary>
    public static void CreateDirectories()
    {
        foreach (var d in new[] { DIRECTORY_IMAGE, DIRECTORY_JOURNAL, DIRECTORY_CONTENT })
            Directory.CreateDirectory(Path.Combine(Root, d));
    }

    private const string CoverPrefix = "Image_", CoverExtension = ".jpg";

    /// <summary>"img/Image_" + namePath: the cover's name relative to P, without its extension.</summary>
    public static string? CoverName(string? namePath)
        => Checked(namePath, "book namePath") is { } n ? DIRECTORY_IMAGE + "/" + CoverPrefix + n : null;

    public static string? CoverPath(string? namePath) => CoverName(namePath) is { } n ? Under(n + CoverExtension) : null;

    /// <summary>The cover's file name in "img", for a namePath already known to be plain (<see cref="IsSafeName"/>).</summary>
    public static string CoverFileName(string plainNamePath) => CoverPrefix + plainNamePath + CoverExtension;

    /// <summary>The kind prefix and extension of an item type that has a file: video, photo, audio.</summary>
    public static (string Prefix, string Extension)? ContentPointKind(string? itemType) => itemType switch
    {
        "video" => ("Video_", ".mp4"),
        "photo" => ("Image_", ".jpg"),
        "audio" => ("Audio_", ".mp3"),
        _ => null,
    };

    /// <summary>"content_points/" + prefix + alias + id, relative to P and without extension; null for items without a file.</summary>
    public static string? ContentPointName(string? itemType, string? alias, int id)
    {
        if (ContentPointKind(itemType) is not { } kind) return null;
        return Checked(alias, "effect alias") is { } a ? DIRECTORY_CONTENT + "/" + ContentPointStem(kind, a, id) : null;
    }

    /// <summary>The item's file name in "content_points", for an alias already known to be plain (<see cref="IsSafeName"/>).</summary>
    public static string ContentPointFileName((string Prefix, string Extension) kind, string plainAlias, int id)
        => ContentPointStem(kind, plainAlias, id) + kind.Extension;

    private static string ContentPointStem((string Prefix, string Extension) kind, string alias, int id)
        => kind.Prefix + alias + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string? ContentPointPath(string? itemType, string? alias, int id)
        => ContentPointName(itemType, alias, id) is { } n ? Under(n + ContentPointKind(itemType)!.Value.Extension) : null;

    /// <summary>"journal/" + namePath + "/": the book folder relative to P.</summary>
    public static string? BookFolderName(string? namePath)
        => Checked(namePath, "book namePath") is { } n ? DIRECTORY_JOURNAL + "/" + n + "/" : null;

    public static string? BookFolder(string? namePath) => BookFolderName(namePath) is { } n ? Under(n) : null;

    /// <summary>A file in a book folder: F + name + extension.</summary>
    public static string? BookFile(string? namePath, string? name, string extension, string what)
    {
        if (BookFolderName(namePath) is not { } folder || Checked(name, what) is not { } n) return null;
        return Under(folder + n + extension);
    }

    public static string? MarkerXmlPath(string? namePath, string? markerName) => BookFile(namePath, markerName, ".xml", "marker name");
    public static string? MarkerDatPath(string? namePath, string? markerName) => BookFile(namePath, markerName, ".dat", "marker name");
    public static string? BundlePath(string? namePath, string? alias) => BookFile(namePath, alias, ".pack3d", "effect alias");
}
