/*
 * Checks how a JSON catalogue becomes a MapJournal, both through the JsonUtility.FromJson
 * overloads and through XmlManager.ReadJsonAsync, which reads a file from disk. Accepted input is
 * table-driven: Documents pairs each JSON text with its own assertions, and Parses_documents
 * applies them to the results of the string, byte and stream overloads. Rejected input goes
 * through a second theory that expects a JsonException with a message. The file tests expect a
 * different contract, in which a failed read comes back as a result with Error set and Document
 * null. The remaining tests cover the reported fault position, a byte-order mark in raw bytes, and
 * number handling under another culture.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;

namespace Kovra.App.Tests.Catalogue;

public class CatalogueParsingTests
{
    /// <summary>A named document and what must hold once it is parsed.</summary>
    public sealed record Case(string Name, string Json, Action<MapJournal> Check)
    {
        /// <summary>
        /// The test runner builds a row's display name from its argument, so returning Name lists
        /// the case by its title instead of the record's generated text, which would contain the
        /// whole JSON.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Carries values unlike the defaults that the empty-object case asserts, so a field the parser
    /// leaves unfilled shows up as a mismatch. The short texts in Info all differ, "sh" from "su"
    /// for instance, which also exposes a key read into its neighbour's field.
    /// </summary>
    private const string FullDocument = """
        {
          "version": 7, "appVersion": "1.4.2", "isCriticalUpdate": true, "isTables": true,
          "isSupport": true, "textsUpdate": "Обновите приложение", "zimo": "z", "test": "t",
          "prod": "http://127.0.0.1:5000/content/", "isInfoTable": true, "isLoadScene": true,
          "Info": { "urlGoogleApp": "g", "urlIosApp": "i", "urlBuy": "b", "urlPolitic": "p",
                    "urlTest": "ut", "urlSite": "s", "urlShop": "sh", "urlSupport": "su",
                    "urlShare": "sr", "textLoad": "Загрузка", "urlCooperation": "c" },
          "Journals": [ {
            "id": 3, "version": 2, "name": "Космос", "namePath": "kosmos", "type": "book",
            "text": "about", "urlImage": "img/kosmos.jpg", "versionImage": 4,
            "Marker": { "name": "kosmos_db", "urlDataMarker": "markers/kosmos.dat",
                        "urlXmlMarker": "markers/kosmos.xml", "sizeMarker": 2.5, "versionMarkers": 6 },
            "Bundles": [ {
              "ID": 4000000000, "alias": "planet", "version": 3, "bundleurl": "b/planet.pack3d",
              "contenturl": "v/planet.mp4", "gifurl": "gu", "videourl": "vu", "formatModel": "glb",
              "type": "0.1|0.2|0.3|0.4|0|1|0|1", "typeContent": "bundle", "otherContent": "o.jpg",
              "size": 1.25, "repeat": "r", "isRotation": true, "isScale": true, "isAutoPlay": true,
              "isExtend": true, "isEat": true, "isVideo": true, "typeVideo": "localVideo",
              "parametrObject": "1|2|3", "textGeneral": "tg", "textView": true,
              "urlAudio": "a/planet.mp3", "aliasAudio": "planet_snd", "versionAudio": 5, "paramAudio": "0.8",
              "position": { "x": 1, "y": 2, "z": 3 }, "rotation": { "x": 90, "y": 0, "z": -45.5 },
              "scale": { "x": 0.5, "y": 0.5, "z": 0.5 }, "positionCamera": { "x": 0, "y": 0, "z": 10 },
              "rotationCamera": { "x": 0, "y": 180, "z": 0 }, "scaleCamera": { "x": 2, "y": 2, "z": 2 },
              "Item": [ { "id": 12, "text": "Сатурн", "type": "photo", "versionItem": 2,
                          "urlContent": "points/saturn.jpg", "position": { "x": 0.1, "y": 0.2, "z": 0.3 },
                          "rotation": { "x": 0, "y": 0, "z": 0, "w": 1 }, "scale": { "x": 1, "y": 1, "z": 1 } } ],
              "Gallery": [ { "url": "g1.jpg" } ],
              "Link": { "parametrObject": "lp", "text": "lt", "link": "https://example.org/" },
              "Quest": { "img": "q.jpg", "question": "?", "variant_1": "a", "variant_2": "b",
                         "variant_3": "c", "variant_4": "d", "variant_5": "e" }
            } ]
          } ],
          "Settings": { "parametrs": "0.01|0.5|10|30" }
        }
        """;

    /// <summary>
    /// Each Check runs three times, on a separately parsed document each time, so it must only
    /// assert and must not carry state from one call to the next.
    /// </summary>
    public static TheoryData<Case> Documents() => new()
    {
        new Case("empty object keeps every constructor default", "{}", d =>
        {
            // The default is 1, not the zero of a bare int, so this fails if the parser creates
            // the object without running its constructor and initialisers.
            Assert.Equal(1, d.version);
            Assert.Equal("", d.appVersion);
            Assert.Equal("", d.prod);
            Assert.False(d.isTables);
            Assert.NotNull(d.Info);
            Assert.Equal("", d.Info.urlGoogleApp);
            Assert.Empty(d.Journals);
            Assert.NotNull(d.Settings);
            Assert.Equal("", d.Settings.parametrs);
        }),
        new Case("full document reads every field", FullDocument, d =>
        {
            Assert.Equal(7, d.version);
            Assert.Equal("1.4.2", d.appVersion);
            Assert.True(d.isCriticalUpdate && d.isTables && d.isSupport && d.isInfoTable && d.isLoadScene);
            Assert.Equal("Обновите приложение", d.textsUpdate);
            Assert.Equal(("z", "t"), (d.zimo, d.test));
            Assert.Equal("http://127.0.0.1:5000/content/", d.prod);
            var i = d.Info;
            // Expected texts and fields are matched by position only, so a field added to one list
            // needs its value at the same place in the other.
            Assert.Equal(
                ["g", "i", "b", "p", "ut", "s", "sh", "su", "sr", "Загрузка", "c"],
                new[] { i.urlGoogleApp, i.urlIosApp, i.urlBuy, i.urlPolitic, i.urlTest, i.urlSite, i.urlShop, i.urlSupport, i.urlShare, i.textLoad, i.urlCooperation });
            Assert.Equal("0.01|0.5|10|30", d.Settings.parametrs);

            var book = Assert.Single(d.Journals);
            Assert.Equal((3, 2, "Космос", "kosmos", "book", "about", "img/kosmos.jpg", 4),
                (book.id, book.version, book.name, book.namePath, book.type, book.text, book.urlImage, book.versionImage));
            // 2.5 has an exact binary form, so the float compares equal without a tolerance; the
            // same holds for the effect size of 1.25 below.
            Assert.Equal(("kosmos_db", "markers/kosmos.dat", "markers/kosmos.xml", 2.5f, 6),
                (book.Marker.name, book.Marker.urlDataMarker, book.Marker.urlXmlMarker, book.Marker.sizeMarker, book.Marker.versionMarkers));

            var e = Assert.Single(book.Bundles);
            // 4000000000 lies above int.MaxValue (2147483647) and below uint.MaxValue
            // (4294967295), so it fits only when ID is read as an unsigned 32-bit number.
            Assert.Equal(4000000000u, e.ID);
            Assert.Equal(("planet", 3, "b/planet.pack3d", "v/planet.mp4", "gu", "vu", "glb"),
                (e.alias, e.version, e.bundleurl, e.contenturl, e.gifurl, e.videourl, e.formatModel));
            Assert.Equal(("0.1|0.2|0.3|0.4|0|1|0|1", "bundle", "o.jpg", 1.25f, "r"),
                (e.type, e.typeContent, e.otherContent, e.size, e.repeat));
            Assert.True(e.isRotation && e.isScale && e.isAutoPlay && e.isExtend && e.isEat && e.isVideo && e.textView);
            Assert.Equal(("localVideo", "1|2|3", "tg", "a/planet.mp3", "planet_snd", 5, "0.8"),
                (e.typeVideo, e.parametrObject, e.textGeneral, e.urlAudio, e.aliasAudio, e.versionAudio, e.paramAudio));
            Assert.Equal(new Vector3(1, 2, 3), e.position);
            Assert.Equal(new Vector3(90, 0, -45.5f), e.rotation);
            Assert.Equal(new Vector3(0.5f), e.scale);
            Assert.Equal(new Vector3(0, 0, 10), e.positionCamera);
            Assert.Equal(new Vector3(0, 180, 0), e.rotationCamera);
            Assert.Equal(new Vector3(2), e.scaleCamera);

            var item = Assert.Single(e.Item);
            Assert.Equal((12, "Сатурн", "photo", 2, "points/saturn.jpg"), (item.id, item.text, item.type, item.versionItem, item.urlContent));
            // 0.1, 0.2 and 0.3 have no exact binary form. Equality holds because the parsed text
            // rounds to the same nearest float as the C# literal; a parser that built the digits
            // up in float arithmetic could be off by one bit.
            Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), item.position);
            // Identity is (0, 0, 0, 1), so this passes only if w is read from the text; the
            // effect's own rotation above is a Vector3 and has no w.
            Assert.Equal(Quaternion.Identity, item.rotation);
            Assert.Equal(Vector3.One, item.scale);

            Assert.Equal("g1.jpg", Assert.Single(e.Gallery).url);
            Assert.Equal(("lp", "lt", "https://example.org/"), (e.Link.parametrObject, e.Link.text, e.Link.link));
            Assert.Equal(["q.jpg", "?", "a", "b", "c", "d", "e"],
                new[] { e.Quest.img, e.Quest.question, e.Quest.variant_1, e.Quest.variant_2, e.Quest.variant_3, e.Quest.variant_4, e.Quest.variant_5 });
        }),
        new Case("unknown keys of any shape are skipped at every level", """
            { "future": {"a": [1, {"b": null}]}, "version": 2, "extra": [1,2],
              "Journals": [ { "name": "A", "colour": "red", "Marker": { "name": "m", "hash": "x" },
                              "Bundles": [ { "alias": "e", "weight": 3.5, "position": { "x": 1, "q": 9 } } ] } ] }
            """, d =>
        {
            // The unknown "future" object stands before "version" and nests an array, an object
            // and a null. Reading 2 here shows that the skip ended at the matching bracket and not
            // at an inner one.
            Assert.Equal(2, d.version);
            var book = Assert.Single(d.Journals);
            Assert.Equal(("A", "m"), (book.name, book.Marker.name));
            var e = Assert.Single(book.Bundles);
            // The unknown member q is dropped together with its 9, while y and z, absent from the
            // text, stay zero.
            Assert.Equal(("e", new Vector3(1, 0, 0)), (e.alias, e.position));
        }),
        new Case("keys are case-sensitive", """{ "Version": 5, "journals": [ {"name": "x"} ], "PROD": "p", "info": { "urlBuy": "b" } }""", d =>
        {
            // "Version" counts as an unknown key, so its 5 is skipped and the constructor's 1
            // remains.
            Assert.Equal(1, d.version);
            Assert.Empty(d.Journals);
            Assert.Equal("", d.prod);
            // "info" does not match Info either, so the record is the one the constructor made and
            // its urlBuy was never filled with "b".
            Assert.Equal("", d.Info.urlBuy);
        }),
        new Case("null for texts, records and lists keeps the constructor default", """
            { "prod": null, "Info": null, "Journals": null, "Settings": null }
            """, d =>
        {
            // Null leaves texts, records and lists as the constructor set them, so code that reads
            // the document finds an object there. A null integer is refused instead, as a row of
            // the malformed documents shows.
            Assert.Equal("", d.prod);
            Assert.NotNull(d.Info);
            Assert.Empty(d.Journals);
            Assert.NotNull(d.Settings);
        }),
        new Case("null inside a book and an effect keeps defaults too", """
            { "Journals": [ { "name": null, "Marker": null, "Bundles": [ { "alias": "a", "Item": null, "Gallery": null, "Link": null, "Quest": null } ] } ] }
            """, d =>
        {
            var book = Assert.Single(d.Journals);
            Assert.Equal("", book.name);
            Assert.NotNull(book.Marker);
            var e = Assert.Single(book.Bundles);
            Assert.Empty(e.Item);
            Assert.Empty(e.Gallery);
            Assert.NotNull(e.Link);
            Assert.NotNull(e.Quest);
        }),
        new Case("null list elements become default records", """
            { "Journals": [ null, { "name": "B", "Bundles": [ null ] } ] }
            """, d =>
        {
            // A null element keeps its place in the list: the count is 2 and book B stays at index
            // 1, so positions still match the source text.
            Assert.Equal(2, d.Journals.Count);
            Assert.Equal("", d.Journals[0].name);
            Assert.NotNull(d.Journals[0].Marker);
            Assert.Empty(d.Journals[0].Bundles);
            // The same rule applies one level down, where the null effect becomes a record with an
            // empty alias and its own empty lists.
            var e = Assert.Single(d.Journals[1].Bundles);
            Assert.Equal("", e.alias);
            Assert.Empty(e.Item);
        }),
        new Case("Journals absent gives an empty book list", """{ "version": 3, "prod": "p/" }""", d => Assert.Empty(d.Journals)),
        new Case("book without Marker or Bundles: empty names, revision 0, no effects", """{ "Journals": [ { "name": "Книга" } ] }""", d =>
        {
            var book = Assert.Single(d.Journals);
            // The marker revision starts at 0 when the record is missing, unlike the version of
            // the whole document, which starts at 1.
            Assert.Equal(("", "", "", 0f, 0), (book.Marker.name, book.Marker.urlDataMarker, book.Marker.urlXmlMarker, book.Marker.sizeMarker, book.Marker.versionMarkers));
            Assert.Empty(book.Bundles);
        }),
        new Case("effect without Item has no content points and empty side records", """{ "Journals": [ { "Bundles": [ { "alias": "x", "typeContent": "none" } ] } ] }""", d =>
        {
            var e = Assert.Single(Assert.Single(d.Journals).Bundles);
            Assert.Empty(e.Item);
            Assert.Empty(e.Gallery);
            Assert.Equal("", e.Link.link);
            Assert.Equal("", e.Quest.variant_5);
            // A missing scale reads as zero, not as one, so whoever applies it must treat zero as
            // "not given" if the model is to stay visible.
            Assert.Equal(Vector3.Zero, e.scale);
        }),
        new Case("vector members may be missing; rotation of an item reads w", """
            { "Journals": [ { "Bundles": [ { "position": { "z": 4 }, "scale": {},
              "Item": [ { "rotation": { "x": 0.5, "w": 0.5 }, "position": { "x": 1e-3, "y": -2E2, "z": 0 } } ] } ] } ] }
            """, d =>
        {
            var e = Assert.Single(Assert.Single(d.Journals).Bundles);
            Assert.Equal(new Vector3(0, 0, 4), e.position);
            // An empty object gives the same zero vector as a missing key, so the two cannot be
            // told apart after parsing.
            Assert.Equal(Vector3.Zero, e.scale);
            var item = Assert.Single(e.Item);
            // x and w come from the text, while y and z fall back to 0. The length of this
            // quaternion is about 0.707, so the result also shows that the values are kept as read
            // and not normalised.
            Assert.Equal(new Quaternion(0.5f, 0, 0, 0.5f), item.rotation);
            // 1e-3 becomes 0.001 and -2E2 becomes -200, which covers both cases of the exponent
            // letter, a negative exponent and a negative number.
            Assert.Equal(new Vector3(0.001f, -200, 0), item.position);
        }),
        new Case("escaped texts are decoded", """{ "textsUpdate": "\u041a\u043d\u0438\u0433\u0430 \"1\"\n", "prod": "http:\/\/h\/" }""", d =>
        {
            Assert.Equal("Книга \"1\"\n", d.textsUpdate);
            // JSON allows a slash to be written as \/, and it must come out as a plain slash or
            // the address could not be used.
            Assert.Equal("http://h/", d.prod);
        }),
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Parses_documents(Case c)
    {
        // The three overloads must give equal results. GetBytes adds no byte-order mark, so the
        // byte and stream forms here are bare UTF-8; marked bytes have a test of their own.
        c.Check(JsonUtility.FromJson<MapJournal>(c.Json));
        c.Check(JsonUtility.FromJson<MapJournal>(Encoding.UTF8.GetBytes(c.Json)));
        c.Check(JsonUtility.FromJson<MapJournal>(new MemoryStream(Encoding.UTF8.GetBytes(c.Json))));
    }

    /// <summary>
    /// The first argument only labels the row and the failing assertion. Some rows are not
    /// well-formed JSON, others are well-formed but hold a value of the wrong kind for the field,
    /// such as 1.5 for an integer, and both groups must end in the same exception type.
    /// </summary>
    [Theory]
    [InlineData("not JSON at all", "")]
    [InlineData("empty text", "   ")]
    [InlineData("unclosed object", """{ "version": 2""")]
    [InlineData("trailing garbage", """{ } x""")]
    [InlineData("trailing comma", """{ "version": 2, }""")]
    [InlineData("top level is an array", "[]")]
    [InlineData("top level is a number", "42")]
    [InlineData("top level is null", "null")]
    [InlineData("integer given as text", """{ "version": "2" }""")]
    [InlineData("integer with a fraction", """{ "version": 1.5 }""")]
    [InlineData("flag given as number", """{ "isTables": 1 }""")]
    [InlineData("text given as number", """{ "prod": 5 }""")]
    [InlineData("list given as object", """{ "Journals": {} }""")]
    [InlineData("record given as list", """{ "Info": [] }""")]
    [InlineData("null integer", """{ "version": null }""")]
    [InlineData("negative unsigned ID", """{ "Journals": [ { "Bundles": [ { "ID": -1 } ] } ] }""")]
    [InlineData("size given as text", """{ "Journals": [ { "Marker": { "sizeMarker": "2,5" } } ] }""")]
    [InlineData("vector given as list", """{ "Journals": [ { "Bundles": [ { "position": [1, 2, 3] } ] } ] }""")]
    [InlineData("vector member given as text", """{ "Journals": [ { "Bundles": [ { "position": { "x": "1" } } ] } ] }""")]
    [InlineData("list element of the wrong kind", """{ "Journals": [ 5 ] }""")]
    public void Rejects_malformed_documents_with_the_parsers_message(string why, string json)
    {
        // ThrowsAny also accepts subclasses of JsonException, such as the internal one
        // System.Text.Json throws for broken syntax; Assert.Throws would demand the exact type.
        var error = Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<MapJournal>(json));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
        // The stream overload gets the same text, because a document refused as a string must not
        // be accepted when it is streamed.
        var streamed = Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<MapJournal>(new MemoryStream(Encoding.UTF8.GetBytes(json))));
        Assert.False(string.IsNullOrWhiteSpace(streamed.Message), why);
    }

    /// <summary>A catalogue file as the worker reads it: UTF-8 with or without a byte-order mark, or UTF-16 with one.</summary>
    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with a byte-order mark")]
    [InlineData("utf-16 little-endian")]
    [InlineData("utf-16 big-endian")]
    public async Task A_catalogue_file_is_read_on_a_worker_in_its_encoding(string encoding)
    {
        // Cyrillic letters have different bytes in UTF-8 and UTF-16, so reading the file in the
        // wrong encoding garbles the name or breaks the parse, where plain English text could hide
        // a UTF-8 mix-up.
        const string json = """{ "version": 3, "Journals": [ { "name": "Ёжик в тумане", "namePath": "ezhik" } ] }""";
        // GetBytes never writes a byte-order mark, so the preamble is put in front by hand: EF BB
        // BF for UTF-8, FF FE for little-endian UTF-16 and FE FF for big-endian. The last arm
        // serves the big-endian row.
        byte[] bytes = encoding switch
        {
            "utf-8" => Encoding.UTF8.GetBytes(json),
            "utf-8 with a byte-order mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)],
            "utf-16 little-endian" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(json)],
            _ => [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(json)],
        };
        // A new GUID for each run keeps the rows, and test processes running side by side, from
        // sharing one file in the common temp folder.
        var file = Path.Combine(Path.GetTempPath(), "kovra-catalogue-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllBytesAsync(file, bytes);
        try
        {
            var read = await XmlManager<MapJournal>.ReadJsonAsync(file);
            // Checked before Document, so a failed read shows the parser's reason instead of a
            // bare null reference on the next line.
            Assert.Null(read.Error);
            Assert.Equal(3, read.Document!.version);
            Assert.Equal("Ёжик в тумане", Assert.Single(read.Document.Journals).name);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The rows stand for an empty file, a download cut off midway, and a web page saved where the
    /// catalogue should be.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"version\": 2")]
    [InlineData("<html>Service Unavailable</html>")]
    public async Task A_catalogue_file_that_does_not_read_gives_the_parsers_reason(string text)
    {
        var file = Path.Combine(Path.GetTempPath(), "kovra-catalogue-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, text);
        try
        {
            var read = await XmlManager<MapJournal>.ReadJsonAsync(file);
            // A bad file does not throw: the result has a null Document and a text in Error, so a
            // caller has to look at the result before using the document.
            Assert.Null(read.Document);
            Assert.False(string.IsNullOrWhiteSpace(read.Error));
        }
        finally
        {
            File.Delete(file);
        }
        // The file has just been deleted, so this call meets a missing path. Failures of the file
        // system come back in the same form as bad JSON.
        var missing = await XmlManager<MapJournal>.ReadJsonAsync(file);
        Assert.Null(missing.Document);
        Assert.False(string.IsNullOrWhiteSpace(missing.Error));
    }

    [Fact]
    public void Error_message_points_at_the_place_of_the_fault()
    {
        var error = Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<MapJournal>("{\n  \"version\": 2,\n  \"prod\": tru\n}"));
        Assert.Equal(2, error.LineNumber);
    }

    [Fact]
    public void Reads_utf8_bytes_with_a_byte_order_mark()
    {
        // EF BB BF is the UTF-8 byte-order mark. It is not part of JSON's grammar, so the byte
        // overload has to step over it before parsing.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "Journals": [ { "name": "Ёжик" } ] }""")];
        Assert.Equal("Ёжик", Assert.Single(JsonUtility.FromJson<MapJournal>(bytes).Journals).name);
    }

    [Fact]
    public void Numbers_do_not_follow_the_machines_locale()
    {
        // The culture stays with the thread after the test body ends, so the old one is kept and
        // put back in the finally block; otherwise a later test could run with Russian formatting.
        var previous = CultureInfo.CurrentCulture;
        // Russian formatting uses a comma as the decimal separator, so a parse that followed the
        // current culture would not read 2.5 as two and a half.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
        try
        {
            var doc = JsonUtility.FromJson<MapJournal>("""{ "Journals": [ { "Marker": { "sizeMarker": 2.5 }, "Bundles": [ { "size": 0.75 } ] } ] }""");
            var book = Assert.Single(doc.Journals);
            Assert.Equal(2.5f, book.Marker.sizeMarker);
            Assert.Equal(0.75f, Assert.Single(book.Bundles).size);
            // Writing must ignore the culture as well: "2,5" would break the output, because JSON
            // reads a comma as the end of the value.
            Assert.Contains("\"sizeMarker\":2.5", JsonUtility.ToJson(book.Marker), StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
