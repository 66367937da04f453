/*
 * Exercises the attribute-based XML form of an effect through a real XmlSerializer. Write and Read
 * wrap one shared serializer; the first test reads a hand-written record, and the second writes
 * one under a Russian culture and reads it back. Vectors travel as comma-separated texts, and an
 * item turns its rotation text into a quaternion, which is why angles are compared with a
 * tolerance.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using System.Xml.Serialization;
using ArLib.Xml;

namespace Kovra.App.Tests.Catalogue;

/// <summary>The legacy XML form of an effect record: attribute names, vector texts, a round trip.</summary>
public sealed class XmlEffectRecordTests
{
    /// <summary>
    /// Building an XmlSerializer is costly and the instance is thread-safe, so one serves every
    /// test in the class.
    /// </summary>
    private static readonly XmlSerializer Serializer = new(typeof(BundleSerializedXml));

    private static string Write(BundleSerializedXml record)
    {
        using var w = new StringWriter(CultureInfo.InvariantCulture);
        Serializer.Serialize(w, record);
        return w.ToString();
    }

    private static BundleSerializedXml Read(string xml) => (BundleSerializedXml)Serializer.Deserialize(new StringReader(xml))!;

    [Fact]
    public void A_record_reads_every_attribute_by_its_name_and_its_content_points_from_items()
    {
        // The sample varies its values on purpose: flags alternate, rotation_cam is empty and the
        // second item has no position, so that defaults are exercised next to ordinary values.
        var r = Read("""
            <BundleSerializedXml alias="kosmos_planet" version="3" bundleurl="b/planet.pack3d" contenturl="c/planet.png" formatModel="glb"
                repeat="1" typeVideo="localVideo" parametrObject="0.3|1" isRotation="true" isScale="false" isAutoPlay="true" isExtend="true"
                textView="false" type="0.5|0.05" textGeneral="Сатурн" typeContent="bundle" otherContent="x" size="0.25"
                position="0.1,0,-0.2" rotation="0,90,0" scale="1,1,1" position_cam="0,0,0.4" rotation_cam="" scale_cam="2,2,2">
              <items>
                <item text="Кольца" position="0,0.1,0" rotation="0,90,0" scale="1,1,1" />
                <item text="" />
              </items>
            </BundleSerializedXml>
            """);
        Assert.Equal(("kosmos_planet", 3, "b/planet.pack3d", "c/planet.png", "glb"), (r.alias, r.version, r.bundleurl, r.contenturl, r.formatModel));
        Assert.Equal(("1", "localVideo", "0.3|1", "0.5|0.05", "Сатурн", "bundle", "x"), (r.repeat, r.typeVideo, r.parametrObject, r.type, r.textGeneral, r.typeContent, r.otherContent));
        Assert.Equal((true, false, true, true, false, 0.25f), (r.isRotation, r.isScale, r.isAutoPlay, r.isExtend, r.textView, r.size));
        // The empty rotation_cam comes back as "0,0,0", while the filled texts return unchanged.
        Assert.Equal(("0.1,0,-0.2", "0,90,0", "1,1,1", "0,0,0.4", "0,0,0", "2,2,2"), (r.position, r.rotation, r.scale, r.position_cam, r.rotation_cam, r.scale_cam));
        Assert.Equal(2, r.items.Count);
        var point = r.items[0];
        Assert.Equal("Кольца", point.text);
        Assert.Equal(new Vector3(0, 0.1f, 0), point.Position);
        // The Euler angles are held as a rotation: a quarter turn about y.
        var turned = Vector3.Transform(Vector3.UnitZ, point.Rotation);
        Assert.Equal(1f, turned.X, 4);
        // An item without a position attribute sits at the origin.
        Assert.Equal(Vector3.Zero, r.items[1].Position);
    }

    [Fact]
    public void A_written_record_reads_back_the_same_whatever_the_machine_s_number_format()
    {
        var previous = CultureInfo.CurrentCulture;
        // Russian writes decimals with a comma, which is also the separator inside vector texts.
        // If the culture leaked in, 0.5 would become "0,5" and a vector would seem to have too
        // many parts.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var record = new BundleSerializedXml("kosmos_moon", 2, "b/moon.pack3d", "c/moon.png", "0.5|0.1", 1.5f, "2")
            {
                typeContent = "img", isRotation = true, position = "0.5,-0.25,1.125", rotation = "10,20,30", scale_cam = "0.75,0.75,0.75",
            };
            record.items.Add(new ItemSerializedXml { text = "Луна", position = "0.01,0.02,0.03", rotation = "0,45,0", scale = "1.5,1.5,1.5" });
            var xml = Write(record);
            var root = XElement.Parse(xml);
            Assert.Equal("0.5,-0.25,1.125", (string?)root.Attribute("position"));
            // Pins the nesting too: content points are item elements inside a single items
            // element.
            Assert.NotNull(root.Element("items")?.Element("item"));

            var back = Read(xml);
            // Equal texts cover all attributes together; the checks that follow catch a value that
            // was already lost in the first writing.
            Assert.Equal(Write(record), Write(back));
            Assert.Equal(("kosmos_moon", 2, 1.5f, "2", "0.5|0.1", "img"), (back.alias, back.version, back.size, back.repeat, back.type, back.typeContent));
            // The angle passes through a quaternion and back, so the text may not be exactly
            // "0,45,0". It is parsed and compared to three decimals, while the position, which
            // isn't converted that way, is compared exactly.
            var angles = BundleSerializedXml.FromString(back.items[0].rotation);
            Assert.Equal(45f, angles.Y, 3);
            Assert.Equal(new Vector3(0.01f, 0.02f, 0.03f), back.items[0].Position);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
