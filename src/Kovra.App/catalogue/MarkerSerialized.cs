namespace Kovra.App.Catalogue;

/// <summary>
/// A book's marker database: the base name of its ".xml"/".dat" pair and their addresses.
/// </summary>
public class MarkerSerialized
{
    public string name = string.Empty;

    public string urlDataMarker = string.Empty;

    public string urlXmlMarker = string.Empty;

    /// <summary>Size in megabytes.</summary>
    public float sizeMarker;

    public int versionMarkers;

    /// <summary>Optional SHA-256 digests (lower-case hex) of the ".xml" and ".dat" files; empty when not given.</summary>
    public string xmlSha256 = string.Empty;

    public string dataSha256 = string.Empty;


    public string Name
    {
        get => name;
        set => name = value;
    }

    public string UrlDataMarker
    {
        get => urlDataMarker;
        set => urlDataMarker = value;
    }

    public string UrlXmlMarker
    {
        get => urlXmlMarker;
        set => urlXmlMarker = value;
    }

    public float SizeMarker
    {
        get => sizeMarker;
        set => sizeMarker = value;
    }

    public int VersionMarkers
    {
        get => versionMarkers;
        set => versionMarkers = value;
    }
}
