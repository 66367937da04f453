/*
 * Builds a catalogue object in memory and returns it as UTF-8 JSON for the parse benchmarks. Each
 * value is a constant or comes from the book, effect and item indices, with no random source, so
 * equal arguments describe the same catalogue and runs can be compared. Remainders of those
 * indices vary the kinds, versions and flags, so that neighbouring entries differ.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;

namespace Kovra.Bench.Catalogue;

/// <summary>A large, realistic catalogue: many books, each with many effects and content points.</summary>
internal static class CatalogueDocument
{
    /// <summary>
    /// Picked by index modulo length. With 30 effects in a book, the first six kinds occur four
    /// times and the last two three times.
    /// </summary>
    private static readonly string[] Kinds = ["bundle", "video", "videoalpha", "img", "gif", "3d", "text", "none"];
    private static readonly string[] ItemKinds = ["video", "photo", "audio", "animation", "text", "textmono"];

    /// <summary>
    /// The size grows with the product of both arguments: 1000 books of 30 effects hold 30,000
    /// effects and 90,000 items. A count of zero just skips its loop.
    /// </summary>
    public static byte[] Generate(int books, int effectsPerBook)
    {
        var doc = new MapJournal
        {
            version = 42,
            appVersion = "1.4.2",
            isTables = true,
            textsUpdate = "Доступна новая версия приложения",
            prod = "http://127.0.0.1:5000/content/",
        };
        doc.Info.urlGoogleApp = "https://play.example.org/store/apps/details?id=by.kovra";
        doc.Info.urlPolitic = "https://kovra.example.org/privacy";
        doc.Info.textLoad = "Загрузка...";
        doc.Settings.parametrs = "0.01|0.5|10|30";

        for (var b = 0; b < books; b++)
        {
            // This name is the stem of the book's paths and of its effects' aliases, which keeps
            // them distinct between books.
            var path = "book" + b.ToString(CultureInfo.InvariantCulture);
            var book = new JournalSerialized
            {
                id = b,
                version = 1 + (b % 5),
                name = $"Энциклопедия чудес, том {b}",
                namePath = path,
                type = "book",
                text = "Книга с дополненной реальностью: страницы оживают в камере телефона.",
                urlImage = $"img/Image_{path}.jpg",
                versionImage = b % 3,
            };
            book.Marker.name = path;
            book.Marker.urlDataMarker = $"{path}/{path}.dat";
            book.Marker.urlXmlMarker = $"{path}/{path}.xml";
            // Runs from 3.75 to 9.75 and starts again every seven books.
            book.Marker.sizeMarker = 3.75f + (b % 7);
            book.Marker.versionMarkers = 2;

            for (var e = 0; e < effectsPerBook; e++)
            {
                var alias = $"{path}_page{e}";
                // Versions cycle from 1 to 4. The ID numbers effects across the whole catalogue:
                // with 30 per book, effect 5 of book 2 gets 2 * 30 + 5 = 65, so no two share one.
                var effect = new BundleSerializedJson(alias, 1 + (e % 4), $"{path}/{alias}.pack3d", $"{path}/{alias}.mp4",
                    "0.35|0.05|0.2|0.1|0|1|0|1", 1.5f + (e * 0.125f), "", e % 2)
                {
                    ID = (uint)((b * effectsPerBook) + e),
                    typeContent = Kinds[e % Kinds.Length],
                    otherContent = $"{path}/{alias}.jpg",
                    formatModel = "glb",
                    isRotation = true,
                    isScale = e % 2 == 0,
                    isAutoPlay = e % 3 == 0,
                    typeVideo = "localVideo",
                    parametrObject = "0.5|1|0.01|3|0.1|1|0.2|0.3|5",
                    textGeneral = "Поверните страницу к свету",
                    urlAudio = e % 2 == 0 ? $"{path}/{alias}_snd.mp3" : "",
                    aliasAudio = alias + "_snd",
                    paramAudio = "0.8",
                    position = new Vector3(0.01f * e, 0, -0.25f),
                    rotation = new Vector3(90, 0, 0),
                    scale = new Vector3(0.35f),
                    positionCamera = new Vector3(0, -0.5f, 12),
                    rotationCamera = new Vector3(0, 180, 0),
                    scaleCamera = Vector3.One,
                };
                for (var i = 0; i < 3; i++)
                {
                    // Adding i shifts the kind, so the three items of an effect differ. Effect 4
                    // gets text, textmono and then video, where the index wraps.
                    effect.Item.Add(new ItemSerializedJson
                    {
                        id = i,
                        text = "Интересный факт о странице номер " + e.ToString(CultureInfo.InvariantCulture),
                        type = ItemKinds[(e + i) % ItemKinds.Length],
                        versionItem = 1,
                        urlContent = $"content_points/{alias}_{i}.jpg",
                        position = new Vector3(0.1f * i, 0.05f, 0),
                        rotation = Quaternion.Identity,
                        scale = new Vector3(0.2f),
                    });
                }

                book.Bundles.Add(effect);
            }

            doc.Journals.Add(book);
        }

        // The array's length is the size in bytes, not characters, which CatalogueBench uses for
        // its per-byte figure.
        return Encoding.UTF8.GetBytes(JsonUtility.ToJson(doc));
    }
}
