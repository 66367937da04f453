/*
 * Pins the catalogue records to the JSON the content server publishes, using reflection so that
 * one theory body serves several record types. Keys and Accessors are the tables: xUnit reads them
 * by name and feeds each row to the theory that uses it. The key test compares the written
 * property names with a list, while the accessor test pushes values both ways between a property
 * and its field. The remaining tests cover the short effect constructor, a full write and read,
 * and the numbers behind TypeUrl. No state is shared, so the tests may run in any order.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;

namespace Kovra.App.Tests.Catalogue;

public class RecordLayoutTests
{
    // The keys the content server publishes, in document order. A misspelt field would never
    // be read from a real catalogue, so every record is checked against this list.
    public static TheoryData<Type, string[]> Keys() => new()
    {
        { typeof(MapJournal), ["version", "appVersion", "isCriticalUpdate", "isTables", "isSupport", "textsUpdate", "zimo", "test", "prod", "isInfoTable", "isLoadScene", "Info", "Journals", "Settings"] },
        { typeof(InfoSerialized), ["urlGoogleApp", "urlIosApp", "urlBuy", "urlPolitic", "urlTest", "urlSite", "urlShop", "urlSupport", "urlShare", "textLoad", "urlCooperation"] },
        { typeof(JournalSerialized), ["id", "version", "name", "namePath", "type", "text", "urlImage", "versionImage", "Marker", "Bundles"] },
        { typeof(MarkerSerialized), ["name", "urlDataMarker", "urlXmlMarker", "sizeMarker", "versionMarkers", "xmlSha256", "dataSha256"] },
        { typeof(SettingsSerialized), ["parametrs"] },
        { typeof(BundleSerializedJson), ["ID", "alias", "version", "bundleurl", "contenturl", "gifurl", "videourl", "formatModel", "type", "typeContent", "otherContent", "size", "repeat", "isRotation", "isScale", "isAutoPlay", "isExtend", "isEat", "isVideo", "typeVideo", "parametrObject", "textGeneral", "textView", "urlAudio", "aliasAudio", "versionAudio", "paramAudio", "position", "rotation", "scale", "positionCamera", "rotationCamera", "scaleCamera", "Item", "Gallery", "Link", "Quest", "bundleSha256", "contentSha256", "otherSha256", "audioSha256"] },
        { typeof(ItemSerializedJson), ["id", "text", "type", "versionItem", "urlContent", "position", "rotation", "scale"] },
        { typeof(LinkSerializedJson), ["parametrObject", "text", "link"] },
        { typeof(GallerySerializedJson), ["url"] },
        { typeof(QuestSerializedJson), ["img", "question", "variant_1", "variant_2", "variant_3", "variant_4", "variant_5"] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Writes_exactly_the_published_keys_in_order(Type record, string[] keys)
    {
        // The record is created with its parameterless constructor and left untouched, so nested
        // records and lists must be written even when nothing was put in them. For a fresh
        // MapJournal that means Info, Journals and Settings still appear as keys.
        var json = JsonUtility.ToJson(Activator.CreateInstance(record)!);
        using var doc = JsonDocument.Parse(json);
        // The array comparison covers length and order as well as spelling, so adding, dropping or
        // moving a serialised field in a record fails here until the matching row in Keys is
        // changed too.
        Assert.Equal(keys, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }

    // Accessors the rest of the app uses, paired with the field each one mirrors.
    public static TheoryData<Type, string, string> Accessors()
    {
        // Each Add call below expands into one row per accessor, so a failure names a single
        // property instead of a whole record.
        var data = new TheoryData<Type, string, string>();
        void Add(Type t, params string[] pairs)
        {
            foreach (var pair in pairs)
            {
                var parts = pair.Split('=');
                // Without an equals sign the field name is the property name with its first letter
                // lowered: "AppVersion" gives "appVersion". With one, the right-hand side is taken
                // as it stands: "Id=ID" pairs property Id with field ID.
                data.Add(t, parts[0], parts.Length > 1 ? parts[1] : char.ToLowerInvariant(parts[0][0]) + parts[0][1..]);
            }
        }

        // The nested records Info, Journals and Settings have no row here; the key test above is
        // what covers them.
        Add(typeof(MapJournal), "Version", "AppVersion", "IsCriticalUpdate", "IsTables", "IsSupport", "TextsUpdate", "Zimo", "Test", "Prod", "IsInfoTable", "IsLoadScene");
        Add(typeof(SettingsSerialized), "Parametrs");
        Add(typeof(MarkerSerialized), "Name", "UrlDataMarker", "UrlXmlMarker", "SizeMarker", "VersionMarkers");
        Add(typeof(InfoSerialized), "UrlGoogleApp", "UrlIosApp", "UrlBuy", "UrlPolitic", "UrlTest", "UrlSite", "UrlShop", "UrlSupport", "UrlShare", "TextLoad", "UrlCooperation");
        Add(typeof(JournalSerialized), "Id", "Version", "Name", "NamePath", "Type", "Text", "UrlImage", "VersionImage");
        // The camera accessors need explicit pairs because the rule would turn "PositionCam" into
        // "positionCam", while the field is positionCamera.
        Add(typeof(BundleSerializedJson), "Id=ID", "Alias", "Version", "Bundleurl", "Contenturl", "Gifurl", "Videourl", "FormatModel", "Repeat", "TypeVideo", "ParametrObject",
            "IsRotation", "IsScale", "IsAutoPlay", "IsExtend", "IsEat", "IsVideo", "TextView", "Type", "TextGeneral", "TypeContent", "OtherContent", "Size",
            "Position", "Rotation", "Scale", "PositionCam=positionCamera", "RotationCam=rotationCamera", "ScaleCam=scaleCamera", "AliasAudio", "VersionAudio", "ParamAudio", "UrlAudio");
        // URLContent is spelled out for the same reason: lowering only its first letter would give
        // "uRLContent", which matches no field.
        Add(typeof(ItemSerializedJson), "Id", "Text", "Type", "VersionItem", "URLContent=urlContent", "Position", "Rotation", "Scale");
        Add(typeof(LinkSerializedJson), "ParametrObject", "Text", "Link");
        Add(typeof(GallerySerializedJson), "Url");
        Add(typeof(QuestSerializedJson), "Img", "Question", "Variant_1", "Variant_2", "Variant_3", "Variant_4", "Variant_5");
        return data;
    }

    [Theory]
    [MemberData(nameof(Accessors))]
    public void Accessor_reads_and_writes_its_field(Type record, string property, string field)
    {
        // The lookup is case-sensitive and returns null for a name that isn't found. The two
        // NotNull checks therefore have to come before FieldType is read, or a misspelt row would
        // end in a null reference instead of a clear failure.
        var p = record.GetProperty(property, BindingFlags.Public | BindingFlags.Instance)!;
        var f = record.GetField(field, BindingFlags.Public | BindingFlags.Instance)!;
        Assert.NotNull(p);
        Assert.NotNull(f);
        // Reflection needs a boxed value that fits the field, so the sample is picked by the
        // field's own type. Each sample differs from its type's default, so a setter that did
        // nothing would be noticed. A field of a type not listed here throws with the type's name
        // and needs a new arm.
        object sample = f.FieldType switch
        {
            var t when t == typeof(string) => "sample",
            var t when t == typeof(int) => 42,
            var t when t == typeof(uint) => 42u,
            var t when t == typeof(float) => 4.5f,
            var t when t == typeof(bool) => true,
            var t when t == typeof(Vector3) => new Vector3(1, 2, 3),
            var t when t == typeof(Quaternion) => new Quaternion(1, 2, 3, 4),
            var t => throw new InvalidOperationException(t.Name),
        };
        var target = Activator.CreateInstance(record)!;
        p.SetValue(target, sample);
        Assert.Equal(sample, f.GetValue(target));
        // The second half goes the other way: the field is changed behind the property's back. An
        // int goes from 42 to 0 and a string from "sample" to "other", so an accessor holding its
        // own copy would still return the old value and fail.
        f.SetValue(target, f.FieldType == typeof(string) ? "other" : Activator.CreateInstance(f.FieldType));
        Assert.Equal(f.GetValue(target), p.GetValue(target));
    }

    [Fact]
    public void Minimal_effect_record_sets_only_its_arguments()
    {
        var e = new BundleSerializedJson("cat", 3, "cat.pack3d", "cat.mp4", "t", 1.5f, "rep", 2);
        // The arguments are compared by position with the fields they must land in; note that the
        // last one, 2, goes to versionAudio and the sixth, 1.5, to size.
        Assert.Equal(("cat", 3, "cat.pack3d", "cat.mp4", "t", 1.5f, "rep", 2),
            (e.alias, e.version, e.bundleurl, e.contenturl, e.type, e.size, e.repeat, e.versionAudio));
        // What the constructor isn't given must be empty instead of null, since code such as
        // EffectFiles in the sample tests reads Length on these texts without a null check.
        Assert.Equal(("", "", ""), (e.typeContent, e.urlAudio, e.aliasAudio));
        Assert.Empty(e.Item);
        Assert.Empty(e.Gallery);
        Assert.NotNull(e.Link);
        Assert.NotNull(e.Quest);
    }

    [Fact]
    public void A_written_document_reads_back_the_same()
    {
        // Info, Marker, Bundles and Journals are filled below without being assigned first, so the
        // records must create them on construction.
        var doc = new MapJournal { version = 4, prod = "http://h/content/", isTables = true };
        doc.Info.urlBuy = "https://shop/";
        var book = new JournalSerialized { name = "Звёзды", namePath = "stars", versionImage = 2 };
        book.Marker.sizeMarker = 0.3f;
        var effect = new BundleSerializedJson("star", 1, "star.pack3d", "", "", 0.1f, "", 0)
        {
            typeContent = "bundle",
            position = new Vector3(0.25f, -1, 3),
            rotationCamera = new Vector3(0, 90, 0),
        };
        // The quaternion is deliberately not of unit length (0.49 + 0.49 = 0.98). The exact
        // comparison at the end therefore also shows that neither writing nor reading normalises
        // it.
        effect.Item.Add(new ItemSerializedJson { id = 1, type = "text", rotation = new Quaternion(0, 0.7f, 0, 0.7f) });
        book.Bundles.Add(effect);
        doc.Journals.Add(book);

        var json = JsonUtility.ToJson(doc, prettyPrint: true);
        Assert.Contains("\"Звёзды\"", json, StringComparison.Ordinal);
        // The capitalised accessor must stay out of the JSON. The quotes and the ordinal
        // comparison keep the search from matching the real keys "version" and "appVersion".
        Assert.DoesNotContain("\"Version\"", json, StringComparison.Ordinal);

        var back = JsonUtility.FromJson<MapJournal>(json);
        // Comparing the two texts covers every written field at once, but a value lost while
        // writing would be missing from both. The checks on position and rotation that follow
        // catch that case.
        Assert.Equal(json, JsonUtility.ToJson(back, prettyPrint: true));
        var e = Assert.Single(Assert.Single(back.Journals).Bundles);
        Assert.Equal(new Vector3(0.25f, -1, 3), e.position);
        Assert.Equal(new Quaternion(0, 0.7f, 0, 0.7f), Assert.Single(e.Item).rotation);
    }

    [Fact]
    public void Resource_kinds_keep_their_numbers()
    {
        // The casts pin the numeric values, so reordering the members of TypeUrl or inserting one
        // in the middle fails here.
        Assert.Equal([0, 1, 2, 3, 4], new[] { TypeUrl.Gif, TypeUrl.Video, TypeUrl.Image, TypeUrl.Model, TypeUrl.Audio }.Select(t => (int)t));
    }
}
