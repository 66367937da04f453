/*
 * Turns a source library into the folder tree and JSON catalogue the app downloads. Build takes
 * the books in order: it compiles the page images into a marker database, writes the cover, and
 * lets Effect write the files of each page and return their catalogue record. AddDigests then
 * hashes the finished files, and the catalogue is written last, so an exception on the way leaves
 * both catalogue files untouched. Addresses in the records are relative, some to the content
 * folder and some to its android folder. Output files written here go through a ".part" file
 * first.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovra.Content.Sources;
using Kovra.Tracking.Compiler;
using OpenCvSharp;

namespace Kovra.Content.Build;

/// <summary>
/// `kovra-content build SOURCE OUT`: turns a source folder into a content root the server
/// publishes: OUT/upload/kovra.json and testwin.json (the catalogue), OUT/content/img and
/// OUT/content/content_points (at `prod` + relative address), and per book
/// OUT/content/android/&lt;namePath&gt;/ (marker pair, bundles, effect files, sounds; at
/// `prod` + "android/" + relative address).
/// </summary>
public sealed class LibraryBuilder
{
    /// <summary>
    /// The content area relative to the catalogue's own address ("/upload/kovra.json"): the app
    /// resolves it as a browser would, so any static web server can serve the built folder.
    /// </summary>
    public const string DefaultProd = "../content/";

    public string Prod { get; init; } = DefaultProd;

    /// <summary>
    /// Existing folders are reused and files of the same name replaced, but nothing is deleted, so
    /// output of a book or effect dropped from the source stays in outDir. Throws SourceException
    /// when a page image or a picture to re-encode cannot be decoded.
    /// </summary>
    public BuildResult Build(string sourceDir, string outDir, Action<string>? progress = null)
    {
        var log = progress ?? (_ => { });
        var library = SourceReader.Read(sourceDir);
        var content = Path.Combine(outDir, "content");
        var android = Path.Combine(content, "android");
        Directory.CreateDirectory(Path.Combine(outDir, "upload"));
        Directory.CreateDirectory(Path.Combine(content, "img"));
        Directory.CreateDirectory(Path.Combine(content, "content_points"));
        var warnings = new List<string>();
        var journals = new JsonArray();
        int effects = 0;

        foreach (var book in library.Books)
        {
            log($"{book.NamePath}: {book.Pages.Count} pages");
            var bookDir = Path.Combine(android, book.NamePath);
            Directory.CreateDirectory(bookDir);

            // Marker database: one target per page, named by the page's effect alias.
            var pages = new List<(string, Mat)>();
            CompileResult compiled;
            // The images hold native memory, so the finally block releases those already in the
            // list even when a later page fails to load or the compiler throws.
            try
            {
                foreach (var p in book.Pages)
                {
                    var img = Cv2.ImRead(p.Image, ImreadModes.Color);
                    // ImRead reports an unreadable file by returning an empty image, not by
                    // throwing, so it has to be tested here, where the book and page are still
                    // known for the message.
                    if (img.Empty()) throw new SourceException($"{book.Folder}/{SourceReader.BookFile}: page image '{p.Image}' cannot be read");
                    pages.Add((p.Effect.Alias, img));
                }
                compiled = new MarkerCompiler { PageWidthMetres = book.PageWidthMetres }
                    .CompileImages(pages, Path.Combine(bookDir, book.MarkerName + ".xml"), line => log("  " + line));
            }
            finally
            {
                foreach (var (_, m) in pages) m.Dispose();
            }
            // Weak pages do not stop the build; they are returned to the caller with the book's
            // path in front, because effect aliases alone do not say which book is meant.
            warnings.AddRange(compiled.WeakPages.Select(w => $"{book.NamePath}/{w.Name}: {w.Warning}"));

            // Relative to the content folder, unlike the marker and effect addresses, which are
            // relative to content/android. WriteJpeg makes the ".jpg" name true for other source
            // formats too.
            var cover = "img/" + book.NamePath + ".jpg";
            WriteJpeg(book.Cover, Path.Combine(content, cover));

            var bundles = new JsonArray();
            // Numbering restarts for each book and is raised before use, so the first page gets ID
            // 1 and the same ID occurs in several books.
            uint id = 0;
            foreach (var page in book.Pages)
            {
                effects++;
                bundles.Add(Effect(page.Effect, book, bookDir, content, ++id));
            }

            // The app fetches the marker database as a pair, so its size is the sum of both files;
            // they must already be on disk here.
            long markerBytes = new FileInfo(compiled.XmlPath).Length + new FileInfo(compiled.DatPath).Length;
            journals.Add(new JsonObject
            {
                ["id"] = book.Id,
                ["version"] = book.Version,
                ["name"] = book.Name,
                ["namePath"] = book.NamePath,
                ["type"] = book.Type,
                ["text"] = book.Text,
                ["urlImage"] = cover,
                ["versionImage"] = book.VersionImage,
                ["Marker"] = new JsonObject
                {
                    ["name"] = book.MarkerName,
                    ["urlDataMarker"] = $"{book.NamePath}/{book.MarkerName}.dat",
                    ["urlXmlMarker"] = $"{book.NamePath}/{book.MarkerName}.xml",
                    ["sizeMarker"] = Megabytes(markerBytes),
                    ["versionMarkers"] = book.VersionMarkers,
                },
                ["Bundles"] = bundles,
            });
        }

        // Has to run after the loop, when the files are complete on disk, and before the document
        // is serialised, since it adds its keys to the same records the document holds.
        AddDigests(journals, android);

        var info = new JsonObject();
        // The catalogue carries each of these keys whatever the source holds: a missing entry, or
        // one that is not a string, becomes an empty string. Other keys in the source's Info are
        // not passed on.
        foreach (var key in new[] { "urlGoogleApp", "urlIosApp", "urlBuy", "urlPolitic", "urlTest", "urlSite", "urlShop", "urlSupport", "urlShare", "textLoad", "urlCooperation" })
            info[key] = library.Info[key] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
        var doc = new JsonObject
        {
            ["version"] = library.Version,
            ["appVersion"] = library.AppVersion,
            ["isCriticalUpdate"] = library.IsCriticalUpdate,
            ["isTables"] = library.IsTables,
            ["isSupport"] = library.IsSupport,
            ["textsUpdate"] = library.TextsUpdate,
            ["zimo"] = "",
            ["test"] = "",
            ["prod"] = Prod,
            ["isInfoTable"] = library.IsInfoTable,
            ["isLoadScene"] = library.IsLoadScene,
            ["Info"] = info,
            ["Journals"] = journals,
            ["Settings"] = new JsonObject { ["parametrs"] = library.Parametrs },
        };
        var json = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var catalogue = Path.Combine(outDir, "upload", "kovra.json");
        var test = Path.Combine(outDir, "upload", "testwin.json");
        WriteText(test, json);
        // The main catalogue goes last: its presence says the whole library is there.
        WriteText(catalogue, json);
        log($"wrote {catalogue} ({library.Books.Count} books, {effects} effects)");
        return new BuildResult(Path.GetFullPath(catalogue), Path.GetFullPath(test), library.Books.Count, effects, warnings);
    }

    /// <summary>
    /// Writes the files of one page's effect and returns its catalogue record. The variable bytes
    /// collects what goes into "size": the bundle, the sound, and those companion files that the
    /// type and its settings make count.
    /// </summary>
    private JsonObject Effect(EffectSource e, BookSource book, string bookDir, string content, uint id)
    {
        // Joined with a forward slash, not Path.Combine, because the result is a web address on
        // any platform.
        string rel(string file) => book.NamePath + "/" + file;
        long bytes = 0;
        string bundleUrl = "", contentUrl = "", otherContent = "", formatModel = "";

        // An effect of type "none" gets no bundle, companion file or sound, so its addresses stay
        // empty and its size 0; its content points are still written below.
        if (e.Type != "none")
        {
            var bundlePath = Path.Combine(bookDir, e.Alias + Kovra.Engine.Bundles.BundleFormat.Extension);
            EffectTemplates.Create(e, File.ReadAllBytes).Write(bundlePath);
            bundleUrl = rel(e.Alias + Kovra.Engine.Bundles.BundleFormat.Extension);
            bytes += new FileInfo(bundlePath).Length;

            // The files the app downloads beside the bundle, by type (and what their size adds).
            switch (e.Type)
            {
                case "3d":
                    // The source's own extension is kept without its dot, so "fox.glb" gives "glb"
                    // and the address ends in alias + ".glb".
                    formatModel = Path.GetExtension(e.Files["model"]).TrimStart('.');
                    contentUrl = rel(e.Alias + "." + formatModel);
                    bytes += Copy(e.Files["model"], Path.Combine(bookDir, e.Alias + "." + formatModel));
                    break;
                case "gif":
                    contentUrl = rel(e.Alias + ".gif");
                    bytes += Copy(e.Files["gif"], Path.Combine(bookDir, e.Alias + ".gif"));
                    break;
                case "img":
                    contentUrl = rel(e.Alias + ".jpg");
                    // Counts the length of the JPEG as written, which differs from the source's
                    // length when the picture was re-encoded.
                    bytes += WriteJpeg(e.Files["picture"], Path.Combine(bookDir, e.Alias + ".jpg"));
                    break;
                // The video is optional for a "bundle" effect; without one contentUrl stays empty.
                // A "bundlevideo" effect needs no case here, as EffectTemplates packs its video
                // into the bundle.
                case "bundle" when e.Files.ContainsKey("video"):
                    contentUrl = rel(e.Alias + ".mp4");
                    bytes += Copy(e.Files["video"], Path.Combine(bookDir, e.Alias + ".mp4"));
                    break;
                case "video" or "videoalpha":
                {
                    // Both files are written whenever the source has them, but the video counts
                    // towards the size only for "localVideo" and the still only without autoplay.
                    // For example, a local video of 5 MB with a 1 MB still and autoplay on adds 5
                    // MB, not 6.
                    bool local = e.TypeVideo == "localVideo";
                    if (e.Files.TryGetValue("video", out var video))
                    {
                        contentUrl = rel(e.Alias + ".mp4");
                        long n = Copy(video, Path.Combine(bookDir, e.Alias + ".mp4"));
                        if (local) bytes += n;
                    }
                    if (e.Files.TryGetValue("still", out var still))
                    {
                        otherContent = rel(e.Alias + ".jpg");
                        long n = WriteJpeg(still, Path.Combine(bookDir, e.Alias + ".jpg"));
                        if (!e.IsAutoPlay) bytes += n;
                    }
                    break;
                }
            }
        }

        string urlAudio = "", aliasAudio = "", paramAudio = "";
        int versionAudio = 0;
        if (e.Sound is { } s && e.Type != "none")
        {
            urlAudio = rel(s.Alias + ".mp3");
            aliasAudio = s.Alias;
            versionAudio = s.Version;
            paramAudio = s.ParamAudio;
            bytes += Copy(s.File, Path.Combine(bookDir, s.Alias + ".mp3"));
        }

        var items = new JsonArray();
        foreach (var p in e.Points)
        {
            // A point without a file name or source file keeps an empty address. The
            // content_points folder is shared by all books, so two points that yield the same name
            // would overwrite each other. These files are not added to the effect's size.
            var fileName = SourceReader.PointFileName(e.Alias, p);
            string urlContent = "";
            if (fileName is not null && p.File is not null)
            {
                urlContent = "content_points/" + fileName;
                var target = Path.Combine(content, "content_points", fileName);
                if (p.Type == "photo") WriteJpeg(p.File, target);
                else Copy(p.File, target);
            }
            items.Add(new JsonObject
            {
                ["id"] = p.Id,
                ["text"] = p.Text,
                ["type"] = p.Type,
                ["versionItem"] = p.Version,
                ["urlContent"] = urlContent,
                ["position"] = Vec(p.Position),
                ["rotation"] = new JsonObject { ["x"] = p.Rotation.X, ["y"] = p.Rotation.Y, ["z"] = p.Rotation.Z, ["w"] = p.Rotation.W },
                ["scale"] = Vec(p.Scale),
            });
        }

        return new JsonObject
        {
            ["ID"] = id,
            ["alias"] = e.Alias,
            ["version"] = e.Version,
            ["bundleurl"] = bundleUrl,
            ["contenturl"] = contentUrl,
            ["gifurl"] = "",
            ["videourl"] = "",
            ["formatModel"] = formatModel,
            ["type"] = e.KeyValues,
            ["typeContent"] = e.Type,
            ["otherContent"] = otherContent,
            ["size"] = Megabytes(bytes),
            ["repeat"] = "",
            ["isRotation"] = e.IsRotation,
            ["isScale"] = e.IsScale,
            ["isAutoPlay"] = e.IsAutoPlay,
            ["isExtend"] = false,
            ["isEat"] = false,
            ["isVideo"] = e.IsVideo,
            ["typeVideo"] = e.TypeVideo,
            ["parametrObject"] = e.ParametrObject,
            ["textGeneral"] = e.TextGeneral,
            ["textView"] = false,
            ["urlAudio"] = urlAudio,
            ["aliasAudio"] = aliasAudio,
            ["versionAudio"] = versionAudio,
            ["paramAudio"] = paramAudio,
            ["position"] = Vec(e.Position),
            ["rotation"] = Vec(e.Rotation),
            ["scale"] = Vec(e.Scale),
            ["positionCamera"] = Vec(e.PositionCamera),
            ["rotationCamera"] = Vec(e.RotationCamera),
            ["scaleCamera"] = Vec(e.ScaleCamera),
            ["Item"] = items,
            ["Gallery"] = new JsonArray(),
            ["Link"] = new JsonObject { ["parametrObject"] = "", ["text"] = "", ["link"] = "" },
            ["Quest"] = new JsonObject { ["img"] = "", ["question"] = "", ["variant_1"] = "", ["variant_2"] = "", ["variant_3"] = "", ["variant_4"] = "", ["variant_5"] = "" },
        };
    }

    /// <summary>
    /// Gives every marker database file and effect file its SHA-256 (lower-case hex) in the
    /// catalogue, so the app can tell a file damaged on the way from a whole one. A record's
    /// digest sits beside the address it belongs to: xmlSha256 and dataSha256 on the marker,
    /// bundleSha256, contentSha256, otherSha256 and audioSha256 on the effect.
    /// </summary>
    private static void AddDigests(JsonArray journals, string android)
    {
        // An empty address or a missing file leaves the digest key out of the record altogether,
        // so a reader must treat the key as optional. The address works as a path because it is
        // relative to the android folder.
        static void Digest(JsonObject record, string urlKey, string digestKey, string android)
        {
            var url = record[urlKey]?.GetValue<string>();
            if (string.IsNullOrEmpty(url)) return;
            var file = Path.Combine(android, url);
            if (!File.Exists(file)) return;
            using var s = File.OpenRead(file);
            record[digestKey] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s)).ToLowerInvariant();
        }
        foreach (var journal in journals.OfType<JsonObject>())
        {
            if (journal["Marker"] is JsonObject marker)
            {
                Digest(marker, "urlXmlMarker", "xmlSha256", android);
                Digest(marker, "urlDataMarker", "dataSha256", android);
            }
            if (journal["Bundles"] is not JsonArray bundles) continue;
            foreach (var effect in bundles.OfType<JsonObject>())
            {
                Digest(effect, "bundleurl", "bundleSha256", android);
                Digest(effect, "contenturl", "contentSha256", android);
                Digest(effect, "otherContent", "otherSha256", android);
                Digest(effect, "urlAudio", "audioSha256", android);
            }
        }
    }

    /// <summary>Megabytes, rounded to 0.0001 but never 0 for a file that has bytes.</summary>
    public static float Megabytes(long bytes)
        => bytes == 0 ? 0f : (float)Math.Max(0.0001, Math.Round(bytes / (1024.0 * 1024.0), 4));

    private static JsonObject Vec(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };

    /// <summary>
    /// The copy is made beside the target and then moved over it, so an interrupted copy leaves a
    /// ".part" file and not a cut-off file under the published name. Returns the length for the
    /// size totals.
    /// </summary>
    private static long Copy(string from, string to)
    {
        var part = to + ".part";
        File.Copy(from, part, overwrite: true);
        File.Move(part, to, overwrite: true);
        return new FileInfo(to).Length;
    }

    /// <summary>The app stores pictures as ".jpg": a JPEG source is copied, a PNG re-encoded.</summary>
    private static long WriteJpeg(string from, string to)
    {
        var ext = Path.GetExtension(from).ToLowerInvariant();
        // Chosen by extension alone; the bytes are copied unchanged, so a JPEG loses no quality
        // and is not checked for being readable.
        if (ext is ".jpg" or ".jpeg") return Copy(from, to);
        // Colour mode loads three channels, so transparency in the source is dropped, which JPEG
        // could not store anyway.
        using var img = Cv2.ImRead(from, ImreadModes.Color);
        if (img.Empty()) throw new SourceException($"Picture '{from}' cannot be read.");
        Cv2.ImEncode(".jpg", img, out var jpg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        WriteBytes(to, jpg);
        return jpg.Length;
    }

    /// <summary>
    /// Same two steps as Copy for data already in memory; the ".part" file lies in the target's
    /// folder, so the move is a rename and not a second copy.
    /// </summary>
    internal static void WriteBytes(string path, byte[] bytes)
    {
        var part = path + ".part";
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// Passing false leaves out the byte order mark, which some JSON parsers reject at the start of
    /// a document.
    /// </summary>
    private static void WriteText(string path, string text) => WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
