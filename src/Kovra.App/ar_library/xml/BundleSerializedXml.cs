/*
 * Maps an effect to and from XML attributes through XmlSerializer, which creates the object with
 * the parameterless constructor and then works through the public properties. String setters turn
 * null into empty text. Vectors are kept as Vector3 in private fields and cross the XML boundary
 * as "x,y,z" text, read by FromString and written by ToText, so those two must stay in step.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;

namespace ArLib.Xml;

/// <summary>
/// An effect in the legacy XML form: every field is an XML attribute named like its property,
/// the content points a child "items" of "item" elements. No sound in this form.
/// </summary>
[XmlType("BundleSerializedXml")]
public class BundleSerializedXml
{
    private string _alias = "", _bundleurl = "", _contenturl = "", _formatModel = "", _repeat = "", _typeVideo = "", _parametrObject = "";
    private string _type = "", _textGeneral = "", _typeContent = "", _otherContent = "";
    /// <summary>
    /// These start at zero, so a vector that is never set is written as "0,0,0".
    /// </summary>
    private Vector3 _position, _rotation, _scale, _positionCam, _rotationCam, _scaleCam;

    /// <summary>
    /// XmlSerializer needs this constructor, and the one below would otherwise suppress the
    /// implicit default.
    /// </summary>
    public BundleSerializedXml() { }

    /// <summary>
    /// Assigns through the properties, so null strings become empty; the remaining members keep
    /// their defaults.
    /// </summary>
    public BundleSerializedXml(string alias, int version, string bundleurl, string contenturl, string type, float size, string repeat)
    {
        this.alias = alias;
        this.version = version;
        this.bundleurl = bundleurl;
        this.contenturl = contenturl;
        this.type = type;
        this.size = size;
        this.repeat = repeat;
    }

    [XmlAttribute] public string alias { get => _alias; set => _alias = value ?? ""; }
    [XmlAttribute] public int version { get; set; }
    [XmlAttribute] public string bundleurl { get => _bundleurl; set => _bundleurl = value ?? ""; }
    [XmlAttribute] public string contenturl { get => _contenturl; set => _contenturl = value ?? ""; }
    [XmlAttribute] public string formatModel { get => _formatModel; set => _formatModel = value ?? ""; }
    [XmlAttribute] public string repeat { get => _repeat; set => _repeat = value ?? ""; }
    [XmlAttribute] public string typeVideo { get => _typeVideo; set => _typeVideo = value ?? ""; }
    [XmlAttribute] public string parametrObject { get => _parametrObject; set => _parametrObject = value ?? ""; }
    [XmlAttribute] public bool isRotation { get; set; }
    [XmlAttribute] public bool isScale { get; set; }
    [XmlAttribute] public bool isAutoPlay { get; set; }
    [XmlAttribute] public bool isExtend { get; set; }
    [XmlAttribute] public bool textView { get; set; }
    [XmlAttribute] public string type { get => _type; set => _type = value ?? ""; }
    [XmlAttribute] public string textGeneral { get => _textGeneral; set => _textGeneral = value ?? ""; }
    [XmlAttribute] public string typeContent { get => _typeContent; set => _typeContent = value ?? ""; }
    [XmlAttribute] public string otherContent { get => _otherContent; set => _otherContent = value ?? ""; }
    [XmlAttribute] public float size { get; set; }
    /// <summary>
    /// An attribute can hold only simple text, hence the string type. A malformed value throws from
    /// the setter, which XmlSerializer reports as an InvalidOperationException.
    /// </summary>
    [XmlAttribute] public string position { get => ToText(_position); set => _position = FromString(value); }
    [XmlAttribute] public string rotation { get => ToText(_rotation); set => _rotation = FromString(value); }
    [XmlAttribute] public string scale { get => ToText(_scale); set => _scale = FromString(value); }
    [XmlAttribute("position_cam")] public string position_cam { get => ToText(_positionCam); set => _positionCam = FromString(value); }
    [XmlAttribute("rotation_cam")] public string rotation_cam { get => ToText(_rotationCam); set => _rotationCam = FromString(value); }
    [XmlAttribute("scale_cam")] public string scale_cam { get => ToText(_scaleCam); set => _scaleCam = FromString(value); }

    [XmlArray("items"), XmlArrayItem("item")]
    public List<ItemSerializedXml> items { get; set; } = new();

    /// <summary>
    /// Reads "x,y,z"; the empty text is (0, 0, 0). The numbers are read with the invariant
    /// decimal point, since "," already separates them.
    /// </summary>
    public static Vector3 FromString(string? value)
    {
        if (string.IsNullOrEmpty(value)) return Vector3.Zero;
        // Parts after the third are ignored: "1,2,3,4" gives (1, 2, 3), while "1,2" throws.
        var p = value.Split(',');
        if (p.Length < 3) throw new FormatException($"A vector text needs three numbers: \"{value}\"");
        // Accepts surrounding spaces, a sign and an exponent, so "1.5, -2,3e2" gives (1.5, -2,
        // 300); an empty part throws FormatException.
        float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return new Vector3(F(p[0]), F(p[1]), F(p[2]));
    }

    /// <summary>
    /// The invariant culture keeps the text readable by FromString: under a comma-decimal culture
    /// 1.5 would become "1,5" and be split into two parts.
    /// </summary>
    internal static string ToText(Vector3 v)
        => string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y},{v.Z}");
}
