using ArLib;

namespace Kovra.App.Catalogue;

/// <summary>
/// One book of the catalogue: its names, cover, marker database and effects.
/// </summary>
public class JournalSerialized
{
    public int id;

    public int version;

    public string name = string.Empty;

    /// <summary>File-system-safe key of the book (folder, cover and record names).</summary>
    public string namePath = string.Empty;

    public string type = string.Empty;

    public string text = string.Empty;

    /// <summary>Cover picture address, relative to the catalogue's prod.</summary>
    public string urlImage = string.Empty;

    public int versionImage;

    public MarkerSerialized Marker = new MarkerSerialized();

    /// <summary>The book's effects.</summary>
    public List<BundleSerializedJson> Bundles = new List<BundleSerializedJson>();


    public int Id
    {
        get => id;
        set => id = value;
    }

    public int Version
    {
        get => version;
        set => version = value;
    }

    public string Name
    {
        get => name;
        set => name = value;
    }

    public string NamePath
    {
        get => namePath;
        set => namePath = value;
    }

    public string Type
    {
        get => type;
        set => type = value;
    }

    public string Text
    {
        get => text;
        set => text = value;
    }

    public string UrlImage
    {
        get => urlImage;
        set => urlImage = value;
    }

    public int VersionImage
    {
        get => versionImage;
        set => versionImage = value;
    }
}
