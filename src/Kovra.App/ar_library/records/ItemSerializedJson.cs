using System.Numerics;

namespace ArLib;

/// <summary>
/// A content point of an effect: a small tip with text, a picture, a sound, a video or an animation.
/// </summary>
public class ItemSerializedJson
{
    public int id;

    public string text = string.Empty;

    /// <summary>"video", "photo", "audio", "animation", "text" or "textmono".</summary>
    public string type = string.Empty;

    public int versionItem;

    /// <summary>File address relative to the catalogue's prod.</summary>
    public string urlContent = string.Empty;

    public Vector3 position;

    public Quaternion rotation;

    public Vector3 scale;

    /// <summary>
    /// Reads "x,y,z" into a vector like <see cref="BundleSerializedJson.FromString"/>, and logs
    /// the first number followed by " X" through <see cref="RecordLog.Line"/>.
    /// </summary>
    /// <exception cref="FormatException">Fewer than three parts, or a part that is not a number.</exception>
    public static Vector3 FromString(string value) => RecordVectorText.Parse(value, logFirst: true);

    public int Id
    {
        get => id;
        set => id = value;
    }

    public string Text
    {
        get => text;
        set => text = value;
    }

    public string Type
    {
        get => type;
        set => type = value;
    }

    public int VersionItem
    {
        get => versionItem;
        set => versionItem = value;
    }

    public string URLContent
    {
        get => urlContent;
        set => urlContent = value;
    }

    public Vector3 Position
    {
        get => position;
        set => position = value;
    }

    public Quaternion Rotation
    {
        get => rotation;
        set => rotation = value;
    }

    public Vector3 Scale
    {
        get => scale;
        set => scale = value;
    }
}
