using System.Numerics;

namespace ArLib;

/// <summary>
/// An effect: the AR content bound to one printed page, with its files, placement and content points.
/// </summary>
public class BundleSerializedJson
{
    public uint ID;

    /// <summary>The effect's key: base name of its files and of its template.</summary>
    public string alias = string.Empty;

    public int version;

    public string bundleurl = string.Empty;

    public string contenturl = string.Empty;

    public string gifurl = string.Empty;

    public string videourl = string.Empty;

    public string formatModel = string.Empty;

    /// <summary>For "video": the chroma-key number list.</summary>
    public string type = string.Empty;

    /// <summary>The effect's kind ("bundle", "video", "img", "none", ...).</summary>
    public string typeContent = string.Empty;

    public string otherContent = string.Empty;

    /// <summary>Download size in megabytes.</summary>
    public float size;

    public string repeat = string.Empty;

    public bool isRotation;

    public bool isScale;

    public bool isAutoPlay;

    public bool isExtend;

    public bool isEat;

    public bool isVideo;

    public string typeVideo = string.Empty;

    public string parametrObject = string.Empty;

    public string textGeneral = string.Empty;

    public bool textView;

    public string urlAudio = string.Empty;

    public string aliasAudio = string.Empty;

    public int versionAudio;

    public string paramAudio = string.Empty;

    public Vector3 position;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;

    public Vector3 scale;

    public Vector3 positionCamera;

    public Vector3 rotationCamera;

    public Vector3 scaleCamera;

    /// <summary>The effect's content points.</summary>
    public List<ItemSerializedJson> Item = new List<ItemSerializedJson>();

    public List<GallerySerializedJson> Gallery = new List<GallerySerializedJson>();

    public LinkSerializedJson Link = new LinkSerializedJson();

    public QuestSerializedJson Quest = new QuestSerializedJson();

    /// <summary>
    /// Optional SHA-256 digests (lower-case hex) of the asset bundle, the main content file, the
    /// video's still picture and the sound; empty when the catalogue gives none. A file whose
    /// digest is given is checked against it before it takes its real name.
    /// </summary>
    public string bundleSha256 = string.Empty;

    public string contentSha256 = string.Empty;

    public string otherSha256 = string.Empty;

    public string audioSha256 = string.Empty;

    public BundleSerializedJson()
    {
    }

    /// <summary>
    /// The minimal record the book card rebuilds from a stored book record: only these fields
    /// are set, everything else keeps its default (lists and nested records are still created).
    /// </summary>
    public BundleSerializedJson(string alias, int version, string bundleurl, string contenturl, string type, float size, string repeat, int versionAudio)
    {
        this.alias = alias;
        this.version = version;
        this.bundleurl = bundleurl;
        this.contenturl = contenturl;
        this.type = type;
        this.size = size;
        this.repeat = repeat;
        this.versionAudio = versionAudio;
    }

    /// <summary>
    /// Reads "x,y,z" into a vector: the empty text gives (0, 0, 0); otherwise the first three
    /// comma-separated parts are read as invariant decimal numbers.
    /// </summary>
    /// <exception cref="FormatException">Fewer than three parts, or a part that is not a number.</exception>
    public static Vector3 FromString(string value) => RecordVectorText.Parse(value, logFirst: false);

    public uint Id
    {
        get => ID;
        set => ID = value;
    }

    public string Alias
    {
        get => alias;
        set => alias = value;
    }

    public int Version
    {
        get => version;
        set => version = value;
    }

    public string Bundleurl
    {
        get => bundleurl;
        set => bundleurl = value;
    }

    public string Contenturl
    {
        get => contenturl;
        set => contenturl = value;
    }

    public string Gifurl
    {
        get => gifurl;
        set => gifurl = value;
    }

    public string Videourl
    {
        get => videourl;
        set => videourl = value;
    }

    public string FormatModel
    {
        get => formatModel;
        set => formatModel = value;
    }

    public string Type
    {
        get => type;
        set => type = value;
    }

    public string TypeContent
    {
        get => typeContent;
        set => typeContent = value;
    }

    public string OtherContent
    {
        get => otherContent;
        set => otherContent = value;
    }

    public float Size
    {
        get => size;
        set => size = value;
    }

    public string Repeat
    {
        get => repeat;
        set => repeat = value;
    }

    public bool IsRotation
    {
        get => isRotation;
        set => isRotation = value;
    }

    public bool IsScale
    {
        get => isScale;
        set => isScale = value;
    }

    public bool IsAutoPlay
    {
        get => isAutoPlay;
        set => isAutoPlay = value;
    }

    public bool IsExtend
    {
        get => isExtend;
        set => isExtend = value;
    }

    public bool IsEat
    {
        get => isEat;
        set => isEat = value;
    }

    public bool IsVideo
    {
        get => isVideo;
        set => isVideo = value;
    }

    public string TypeVideo
    {
        get => typeVideo;
        set => typeVideo = value;
    }

    public string ParametrObject
    {
        get => parametrObject;
        set => parametrObject = value;
    }

    public string TextGeneral
    {
        get => textGeneral;
        set => textGeneral = value;
    }

    public bool TextView
    {
        get => textView;
        set => textView = value;
    }

    public string UrlAudio
    {
        get => urlAudio;
        set => urlAudio = value;
    }

    public string AliasAudio
    {
        get => aliasAudio;
        set => aliasAudio = value;
    }

    public int VersionAudio
    {
        get => versionAudio;
        set => versionAudio = value;
    }

    public string ParamAudio
    {
        get => paramAudio;
        set => paramAudio = value;
    }

    public Vector3 Position
    {
        get => position;
        set => position = value;
    }

    public Vector3 Rotation
    {
        get => rotation;
        set => rotation = value;
    }

    public Vector3 Scale
    {
        get => scale;
        set => scale = value;
    }

    public Vector3 PositionCam
    {
        get => positionCamera;
        set => positionCamera = value;
    }

    public Vector3 RotationCam
    {
        get => rotationCamera;
        set => rotationCamera = value;
    }

    public Vector3 ScaleCam
    {
        get => scaleCamera;
        set => scaleCamera = value;
    }
}
