/*
 * Builds a two-journal catalogue as JSON text or UTF-8 bytes, and can lay it out on disk as if an
 * earlier run had stored it. StoreFiles must stay in step with the JSON, because its names are
 * derived from it: the photo with id 1 under alias "planet" becomes
 * content_points/Image_planet1.jpg.
 */
using System.Text;

namespace Kovra.App.Tests.Support;

/// <summary>Small catalogue documents for start-up tests, and the store files they name.</summary>
public static class SampleCatalogue
{
    /// <summary>
    /// The $$ prefix leaves single braces as JSON and fills in only double ones. The extra text
    /// lands straight after the prod value, so it must bring its own leading comma, as in , "key":
    /// 1. Nothing is escaped.
    /// </summary>
    public static string Json(int version = 1, string prod = "http://127.0.0.1:9/content/", string extra = "") =>
        $$"""
        {
          "version": {{version}}, "prod": "{{prod}}"{{extra}},
          "Info": { "urlPolitic": "https://kovra.app/privacy" },
          "Journals": [
            { "name": "Космос", "namePath": "space", "urlImage": "img/space.jpg", "versionImage": 1,
              "Marker": { "name": "space", "urlXmlMarker": "space/space.xml", "urlDataMarker": "space/space.dat" },
              "Bundles": [
                { "alias": "planet", "typeContent": "bundle", "bundleurl": "space/planet.pack3d",
                  "Item": [ { "id": 1, "type": "photo", "urlContent": "cp/planet1.jpg" }, { "id": 2, "type": "text", "text": "Луна" } ] }
              ] },
            { "name": "Звери", "namePath": "animals", "urlImage": "img/animals.jpg", "versionImage": 1,
              "Bundles": [
                { "alias": "fox", "typeContent": "video", "Item": [ { "id": 3, "type": "audio", "urlContent": "cp/fox3.mp3" } ] }
              ] }
          ]
        }
        """;

    public static byte[] Bytes(int version = 1, string prod = "http://127.0.0.1:9/content/") => Encoding.UTF8.GetBytes(Json(version, prod));

    /// <summary>The cover and content point files of <see cref="Json"/>, relative to the data directory.</summary>
    public static readonly string[] StoreFiles =
    [
        "img/Image_space.jpg",
        "img/Image_animals.jpg",
        "content_points/Image_planet1.jpg",
        "content_points/Audio_fox3.mp3",
    ];

    /// <summary>Lays a stored catalogue and, optionally, every file it names into a data directory.</summary>
    public static void Store(string dataDir, bool withFiles, params string[] except)
    {
        Directory.CreateDirectory(dataDir);
        // The stored catalogue has the default version 1 and prod address, whatever the test
        // serves elsewhere.
        File.WriteAllBytes(Path.Combine(dataDir, "android.json"), Bytes());
        if (!withFiles) return;
        // Exceptions are matched as whole strings, so they must be spelled exactly as in
        // StoreFiles; a misspelt one leaves the file in place.
        foreach (var f in StoreFiles.Except(except))
        {
            var full = Path.Combine(dataDir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Three bytes make the file present and non-empty, but not a readable image or sound.
            File.WriteAllBytes(full, [1, 2, 3]);
        }
    }
}
