using System.Numerics;
using System.Xml.Serialization;
using Kovra.Engine;

namespace ArLib.Xml;

/// <summary>A content point in the legacy XML form: a text and its placement, as XML attributes.</summary>
public class ItemSerializedXml
{
    private string _text = "";
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale;

    [XmlAttribute("text")]
    public string text { get => _text; set => _text = value ?? ""; }

    [XmlAttribute("position")]
    public string position { get => BundleSerializedXml.ToText(_position); set => _position = FromString(value); }

    /// <summary>Euler angles in degrees as text; held as a rotation.</summary>
    [XmlAttribute("rotation")]
    public string rotation { get => BundleSerializedXml.ToText(MathUtil.ToEuler(_rotation)); set => _rotation = MathUtil.FromEuler(FromString(value)); }

    [XmlAttribute("scale")]
    public string scale { get => BundleSerializedXml.ToText(_scale); set => _scale = FromString(value); }

    [XmlIgnore] public Vector3 Position => _position;
    [XmlIgnore] public Quaternion Rotation => _rotation;
    [XmlIgnore] public Vector3 Scale => _scale;

    public static Vector3 FromString(string? value) => BundleSerializedXml.FromString(value);
}
