/*
 * Reads a maker's source folder into a LibrarySource that other code can use without checking the
 * JSON again. Read is the entry point: it takes the optional library.json, settles which book
 * folders to read and in what order, and calls ReadBook for each; ReadBook calls ReadEffect for
 * each page, which in turn uses ReadTurn. Paths to files named in the JSON go through FileRef,
 * which turns them into full paths of existing files. Uniqueness is checked at the level where it
 * matters: point ids in an effect, aliases in a book, names and point file names across books. The
 * first problem throws, so a caller gets a complete library or none. Apart from read-only tables
 * there is no shared state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kovra.Content.Sources;

/// <summary>
/// Reads and checks a source folder. Every problem stops the read with a <see cref="SourceException"/>
/// naming the file and the field: a missing file, a duplicate `alias` or `namePath`, an unsafe
/// name, an effect type outside the vocabulary.
/// </summary>
public static partial class SourceReader
{
    public const string LibraryFile = "library.json";
    /// <summary>
    /// Also what makes a folder a book: when library.json lists no books, sub-folders without this
    /// file are passed over silently.
    /// </summary>
    public const string BookFile = "book.json";

    /// <summary>The effect types of the catalogue.</summary>
    public static readonly IReadOnlyList<string> EffectTypes = ["bundle", "bundlevideo", "video", "videoalpha", "img", "gif", "3d", "text", "none"];

    /// <summary>The content point types of the catalogue.</summary>
    public static readonly IReadOnlyList<string> PointTypes = ["video", "photo", "audio", "animation", "text", "textmono"];

    // Names become folder and file names on the reader's phone and are matched against page
    // targets in lower case, so they are kept to lower-case letters, digits, "_" and "-".
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}$")]
    private static partial Regex SafeName();

    /// <summary>
    /// One leading letter or digit plus up to 63 more characters, so 1 to 64 in all. "owl_2"
    /// passes; "Owl", "_owl" and an empty name do not.
    /// </summary>
    public static bool IsSafeName(string name) => SafeName().IsMatch(name);

    /// <summary>
    /// Returns the library with its books in their final order. That order matters beyond display,
    /// because a book's position supplies its Id when book.json gives none.
    /// </summary>
    public static LibrarySource Read(string sourceDir)
    {
        if (!Directory.Exists(sourceDir)) throw new SourceException($"Source folder not found: '{sourceDir}'.");
        var lib = new LibrarySource();
        var libPath = Path.Combine(sourceDir, LibraryFile);
        // Stays null unless library.json lists at least one book; null selects the folder scan
        // below.
        List<string>? order = null;
        if (File.Exists(libPath))
        {
            var j = new SourceJson(LibraryFile);
            // The document is disposed at the end of this block, so whatever is kept from it must
            // be copied out as plain values first.
            using var doc = Parse(libPath, LibraryFile);
            var r = doc.RootElement;
            var info = j.Object(r, "Info", "", required: false);
            var settings = j.Object(r, "Settings", "", required: false);
            // Info is parsed again from its raw text to get a JsonObject of its own, since an
            // element of the parsed document cannot be used once that document is disposed.
            lib = lib with
            {
                Version = j.Int(r, "version", "", 1),
                AppVersion = j.Text(r, "appVersion", "") ?? "1.0.0",
                IsCriticalUpdate = j.Bool(r, "isCriticalUpdate", "", false),
                IsTables = j.Bool(r, "isTables", "", false),
                IsSupport = j.Bool(r, "isSupport", "", false),
                TextsUpdate = j.Text(r, "textsUpdate", "") ?? "",
                IsInfoTable = j.Bool(r, "isInfoTable", "", false),
                IsLoadScene = j.Bool(r, "isLoadScene", "", false),
                Info = info.ValueKind == JsonValueKind.Object ? (JsonObject)JsonNode.Parse(info.GetRawText())! : new JsonObject(),
                Parametrs = settings.ValueKind == JsonValueKind.Object ? j.NumberList(settings, "parametrs", "Settings") : "",
            };
            var books = j.Array(r, "books", "");
            // An empty "books" array counts the same as a missing one: both leave order null. An
            // entry that is not a string fails with its index, such as books[2].
            if (books.Length > 0) order = books.Select((b, i) => b.ValueKind == JsonValueKind.String ? b.GetString()! : throw j.Fail($"books[{i}]", "must be a folder name")).ToList();
        }

        // An explicit list keeps its own order. The scan sorts by ordinal comparison, so "book10"
        // comes before "book2", and the result does not depend on the order the file system
        // returns. Adding a folder can shift the default ids: with "a" and "c" the ids are 1 and
        // 2, but once "b" is added "c" becomes 3.
        var folders = order ?? Directory.EnumerateDirectories(sourceDir)
            .Where(d => File.Exists(Path.Combine(d, BookFile)))
            .Select(Path.GetFileName).OfType<string>()
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        var list = new List<BookSource>();
        for (int i = 0; i < folders.Count; i++)
        {
            var folder = folders[i];
            // Folder names are held to a looser rule than namePath: capitals or spaces are
            // accepted, but separators, "." and ".." are refused because the name is joined to
            // sourceDir as a single step.
            if (!IsSafeName(folder) && (folder.Contains('/') || folder.Contains('\\') || folder is "." or ".."))
                throw new SourceException(LibraryFile, $"books[{i}]", $"'{folder}' is not a plain folder name");
            var bookPath = Path.Combine(sourceDir, folder, BookFile);
            // Matters for names listed in library.json, which is why the error points there;
            // scanned folders were already chosen for having the file.
            if (!File.Exists(bookPath)) throw new SourceException(LibraryFile, $"books[{i}]", $"'{folder}/{BookFile}' does not exist");
            // Passes i + 1, so default book ids start at 1. The second argument is the short path
            // shown in error messages.
            list.Add(ReadBook(Path.Combine(sourceDir, folder), folder + "/" + BookFile, i + 1));
        }
        if (list.Count == 0) throw new SourceException($"No books in '{sourceDir}': each book is a folder with a {BookFile}.");

        // A folder listed twice in library.json is caught here too, because its namePath meets
        // itself.
        CheckUnique(list, b => b.NamePath, "namePath");
        CheckUnique(list, b => b.Name, "name");
        // Content point files of all books share one folder on the phone: their names must differ.
        var pointFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        // The indexes are carried along only so that an error can name the exact point, such as
        // pages[0].effect.points[2].
        foreach (var b in list)
            foreach (var (p, pi) in b.Pages.Select((p, i) => (p, i)))
                foreach (var (pt, ti) in p.Effect.Points.Select((x, i) => (x, i)))
                {
                    // Alias and id are joined with nothing between them, so different pairs can
                    // give one name: alias "page1" with id 23 and alias "page12" with id 3 both
                    // give Video_page123.mp4 for a video point. Checking aliases and ids
                    // separately would miss this, so the finished names are compared.
                    var fileName = PointFileName(p.Effect.Alias, pt);
                    if (fileName is null) continue;
                    var where = $"{b.Folder}/{BookFile}: pages[{pi}].effect.points[{ti}]";
                    // When TryAdd fails it leaves the first entry in place, so
                    // pointFiles[fileName] still tells where the name was first used.
                    if (!pointFiles.TryAdd(fileName, where))
                        throw new SourceException($"{b.Folder}/{BookFile}", $"pages[{pi}].effect.points[{ti}].id", $"its file name {fileName} is the same as that of {pointFiles[fileName]}; choose aliases and ids whose joined names differ");
                }
        return lib with { Books = list };
    }

    /// <summary>The phone's name of a content point's file: kind prefix + alias + id + extension; null for points without a file.</summary>
    public static string? PointFileName(string alias, PointSource p) => p.Type switch
    {
        "video" => $"Video_{alias}{p.Id}.mp4",
        "photo" => $"Image_{alias}{p.Id}.jpg",
        "audio" => $"Audio_{alias}{p.Id}.mp3",
        _ => null,
    };

    /// <summary>
    /// Compares keys exactly, including case, and remembers the folder that used each key first so
    /// the error can name both books.
    /// </summary>
    private static void CheckUnique(List<BookSource> books, Func<BookSource, string> key, string field)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in books)
            if (!seen.TryAdd(key(b), b.Folder))
                throw new SourceException($"{b.Folder}/{BookFile}", field, $"'{key(b)}' is already the {field} of {seen[key(b)]}/{BookFile}");
    }

    private static JsonDocument Parse(string path, string shown)
    {
        try
        {
            // Comments and trailing commas are accepted in library.json and book.json, although
            // strict JSON forbids both.
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SourceException($"{shown}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Reads one book. The dir argument is where its files are looked up, shown is the path used in
    /// messages, and index is the Id used when book.json has none.
    /// </summary>
    private static BookSource ReadBook(string dir, string shown, int index)
    {
        var j = new SourceJson(shown);
        using var doc = Parse(Path.Combine(dir, BookFile), shown);
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) throw new SourceException($"{shown}: must hold a JSON object");
        var namePath = j.Text(r, "namePath", "", required: true)!;
        if (!IsSafeName(namePath)) throw j.Fail("namePath", $"'{namePath}' is not a safe name (lower-case letters, digits, '_' and '-', up to 64)");
        var name = j.Text(r, "name", "", required: true)!;
        if (name.Trim().Length == 0) throw j.Fail("name", "is empty");
        var marker = j.Object(r, "marker", "", required: false);
        // The marker name falls back to namePath both when there is no marker object and when the
        // object has no name.
        var markerName = marker.ValueKind == JsonValueKind.Object ? j.Text(marker, "name", "marker") ?? namePath : namePath;
        if (!IsSafeName(markerName)) throw j.Fail("marker.name", $"'{markerName}' is not a safe name");
        var pageWidth = marker.ValueKind == JsonValueKind.Object && marker.TryGetProperty("pageWidth", out var pw) && pw.ValueKind == JsonValueKind.Number ? pw.GetSingle() : 0.21f;
        // Testing for finiteness is needed because a JSON number too large for a float, such as
        // 1e39, is read as infinity and would pass the check for being positive. A tiny one such
        // as 1e-60 is read as 0 and fails.
        if (!(pageWidth > 0 && float.IsFinite(pageWidth))) throw j.Fail("marker.pageWidth", "must be a positive number of metres");

        var pagesJson = j.Array(r, "pages", "");
        if (pagesJson.Length == 0) throw j.Fail("pages", "a book needs at least one page");
        var pages = new List<PageSource>();
        // Maps each alias to its page index, so that a duplicate can be reported together with the
        // page that had it first. Covers this book only.
        var aliases = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < pagesJson.Length; i++)
        {
            var path = $"pages[{i}]";
            var p = pagesJson[i];
            if (p.ValueKind != JsonValueKind.Object) throw j.Fail(path, "must be an object");
            var image = FileRef(j, dir, p, "image", path, required: true, [".png", ".jpg", ".jpeg"])!;
            var effect = ReadEffect(j, dir, j.Object(p, "effect", path, required: true), path + ".effect");
            if (!aliases.TryAdd(effect.Alias, i))
                throw j.Fail(path + ".effect.alias", $"'{effect.Alias}' is already the alias of pages[{aliases[effect.Alias]}]");
            pages.Add(new PageSource(image, effect));
        }
        // Effects in a book may share a sound alias as long as they point to the same file. Files
        // are compared by the full path from FileRef, and only the first conflicting alias is
        // reported.
        var sounds = pages.Where(p => p.Effect.Sound is not null).GroupBy(p => p.Effect.Sound!.Alias).FirstOrDefault(g => g.Select(p => p.Effect.Sound!.File).Distinct().Count() > 1);
        if (sounds is not null) throw j.Fail("pages", $"sound alias '{sounds.Key}' names different files in different effects");

        return new BookSource
        {
            Folder = Path.GetFileName(dir),
            Id = j.Int(r, "id", "", index),
            Name = name,
            NamePath = namePath,
            Version = j.Int(r, "version", "", 1),
            Type = j.Text(r, "type", "") ?? "",
            Text = j.Text(r, "text", "") ?? "",
            Cover = FileRef(j, dir, r, "cover", "", required: true, [".jpg", ".jpeg", ".png"])!,
            VersionImage = j.Int(r, "versionImage", "", 1),
            MarkerName = markerName,
            VersionMarkers = marker.ValueKind == JsonValueKind.Object ? j.Int(marker, "version", "marker", 1) : 1,
            PageWidthMetres = pageWidth,
            Pages = pages,
        };
    }

    /// <summary>
    /// Role names are matched with case. Extensions must be written in lower case with the dot,
    /// because FileRef lower-cases a file's extension before looking it up here.
    /// </summary>
    private static readonly Dictionary<string, string[]> FileRoles = new()
    {
        ["model"] = [".glb"],
        ["video"] = [".mp4"],
        ["still"] = [".jpg", ".jpeg", ".png"],
        ["picture"] = [".jpg", ".jpeg", ".png"],
        ["gif"] = [".gif"],
        ["clip"] = [".wav", ".mp3"],
        ["sign_English"] = [".png", ".jpg", ".jpeg"],
        ["sign_Russian"] = [".png", ".jpg", ".jpeg"],
        ["sign_Belarus"] = [".png", ".jpg", ".jpeg"],
    };

    /// <summary>The languages a caption may be written in, as the app names them.</summary>
    private static readonly string[] CaptionLanguages = ["English", "Russian", "Belarus"];

    /// <summary>
    /// Works in a fixed order: the type is checked first since later defaults and rules depend on
    /// it, then the files are gathered, and only then are the roles that type needs looked for.
    /// </summary>
    private static EffectSource ReadEffect(SourceJson j, string dir, JsonElement e, string path)
    {
        var alias = j.Text(e, "alias", path, required: true)!;
        if (!IsSafeName(alias)) throw j.Fail(path + ".alias", $"'{alias}' is not a safe name (lower-case letters, digits, '_' and '-', up to 64; the tracker matches page names in lower case)");
        var type = j.Text(e, "type", path, required: true)!;
        if (!EffectTypes.Contains(type, StringComparer.Ordinal))
            throw j.Fail(path + ".type", $"'{type}' is not an effect type (one of {string.Join(", ", EffectTypes)})");

        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var filesJson = j.Object(e, "files", path, required: false);
        if (filesJson.ValueKind == JsonValueKind.Object)
            foreach (var f in filesJson.EnumerateObject())
            {
                // Each listed file is checked, even one the effect's type has no use for. An empty
                // extension list tells FileRef to accept any extension, and an unknown role is an
                // error rather than being ignored.
                var fp = path + ".files";
                // "3d" models may be of any format: the app keeps the extension as `formatModel`.
                string[] exts = f.Name == "model" && type == "3d" ? [] : FileRoles.TryGetValue(f.Name, out var x) ? x : throw j.Fail($"{fp}.{f.Name}", $"is not a file role (one of {string.Join(", ", FileRoles.Keys)})");
                files[f.Name] = FileRef(j, dir, filesJson, f.Name, fp, required: true, exts)!;
            }
        // Videos are taken as "localVideo" unless told otherwise; any other typeVideo lifts the
        // need for a "video" file below.
        var typeVideo = j.Text(e, "typeVideo", path) ?? (type is "video" or "videoalpha" ? "localVideo" : "");
        bool autoPlay = j.Bool(e, "isAutoPlay", path, type is "video" or "videoalpha");
        void Need(string role, string why)
        {
            if (!files.ContainsKey(role)) throw j.Missing($"{path}.files.{role}").WithReason(j, $"{path}.files.{role}", why);
        }
        // The types "text" and "none" have no case because they need no files. For videos the two
        // demands are independent: a "video" with no typeVideo and isAutoPlay false needs both
        // "video" and "still".
        switch (type)
        {
            case "bundle": Need("model", "a \"bundle\" effect shows a glb model"); break;
            case "bundlevideo": Need("model", "a \"bundlevideo\" effect shows a glb model"); Need("video", "a \"bundlevideo\" effect plays a video from its bundle"); break;
            case "video" or "videoalpha":
                if (typeVideo == "localVideo") Need("video", $"a \"{type}\" effect with typeVideo \"localVideo\" downloads its video");
                if (!autoPlay) Need("still", $"a \"{type}\" effect that does not play at once shows a still picture first");
                break;
            case "img": Need("picture", "an \"img\" effect shows a picture"); break;
            case "gif": Need("gif", "a \"gif\" effect shows an animated picture"); break;
            case "3d": Need("model", "a \"3d\" effect downloads a model file"); break;
        }
        // Must follow the switch, which guarantees that files["model"] exists. GetExtension
        // includes the dot, so a usable extension has at least two characters; "owl" and "owl."
        // both give an empty one.
        if (type == "3d" && Path.GetExtension(files["model"]).Length < 2)
            throw j.Fail(path + ".files.model", "the model file needs an extension (it becomes formatModel)");

        var placement = j.Object(e, "placement", path, required: false);
        var pp = path + ".placement";
        SoundSource? sound = null;
        var s = j.Object(e, "sound", path, required: false);
        if (s.ValueKind == JsonValueKind.Object)
        {
            var sp = path + ".sound";
            var soundFile = FileRef(j, dir, s, "file", sp, required: true, [".mp3"])!;
            // The suffix adds 6 characters and the result must still fit in 64, so an effect alias
            // longer than 58 characters needs an explicit sound alias.
            var soundAlias = j.Text(s, "alias", sp) ?? alias + "_sound";
            if (!IsSafeName(soundAlias)) throw j.Fail(sp + ".alias", $"'{soundAlias}' is not a safe name");
            var volume = j.NumberList(s, "volume", sp);
            // A sound without a volume list gets "1".
            sound = new SoundSource(soundFile, soundAlias, j.Int(s, "version", sp, 1), volume.Length == 0 ? "1" : volume);
        }

        var points = new List<PointSource>();
        // Ids must differ within an effect because PointFileName tells its points' files apart by
        // id.
        var ids = new HashSet<int>();
        var pj = j.Array(e, "points", path);
        for (int i = 0; i < pj.Length; i++)
        {
            var ip = $"{path}.points[{i}]";
            var pt = pj[i];
            if (pt.ValueKind != JsonValueKind.Object) throw j.Fail(ip, "must be an object");
            var ptype = j.Text(pt, "type", ip, required: true)!;
            if (!PointTypes.Contains(ptype, StringComparer.Ordinal))
                throw j.Fail(ip + ".type", $"'{ptype}' is not a content point type (one of {string.Join(", ", PointTypes)})");
            // Checked apart from j.Int, whose fallback of 0 would otherwise turn a missing id into
            // a valid-looking one.
            if (!pt.TryGetProperty("id", out _)) throw j.Missing(ip + ".id");
            int id = j.Int(pt, "id", ip, 0);
            if (id < 0) throw j.Fail(ip + ".id", "must not be negative");
            if (!ids.Add(id)) throw j.Fail(ip + ".id", $"{id} is used twice in this effect");
            // Points of the other types get null, and a "file" written on them is not looked at.
            string? file = ptype switch
            {
                "video" => FileRef(j, dir, pt, "file", ip, required: true, [".mp4"]),
                "photo" => FileRef(j, dir, pt, "file", ip, required: true, [".jpg", ".jpeg", ".png"]),
                "audio" => FileRef(j, dir, pt, "file", ip, required: true, [".mp3"]),
                _ => null,
            };
            var text = j.Text(pt, "text", ip) ?? "";
            if (ptype is "text" or "textmono" && text.Length == 0) throw j.Fail(ip + ".text", $"a \"{ptype}\" point shows a text");
            points.Add(new PointSource
            {
                Id = id, Type = ptype, Text = text, Version = j.Int(pt, "version", ip, 1), File = file,
                Position = j.Vector(pt, "position", ip, default),
                Rotation = j.Rotation(pt, "rotation", ip),
                Scale = j.Vector(pt, "scale", ip, System.Numerics.Vector3.One),
            });
        }

        var turn = ReadTurn(j, e, path, type);

        var captions = new Dictionary<string, string>(StringComparer.Ordinal);
        var captionJson = j.Object(e, "caption", path, required: false);
        if (captionJson.ValueKind == JsonValueKind.Object)
            foreach (var c in captionJson.EnumerateObject())
            {
                // A misspelt or differently cased language, such as "english", stops the read
                // instead of dropping the caption.
                if (!CaptionLanguages.Contains(c.Name, StringComparer.Ordinal))
                    throw j.Fail($"{path}.caption.{c.Name}", $"is not a language (one of {string.Join(", ", CaptionLanguages)})");
                captions[c.Name] = j.Text(captionJson, c.Name, path + ".caption", required: true)!;
            }

        // Some defaults depend on the type: isRotation and isScale are on for "bundle" and
        // "bundlevideo" and off otherwise. The chromaKey list is read for "video" alone, so on
        // "videoalpha" it has no effect.
        return new EffectSource
        {
            Alias = alias,
            Type = type,
            Version = j.Int(e, "version", path, 1),
            Files = files,
            Position = j.Vector(placement, "position", pp, default),
            Rotation = j.Vector(placement, "rotation", pp, default),
            Scale = j.Vector(placement, "scale", pp, System.Numerics.Vector3.One),
            PositionCamera = j.Vector(placement, "positionCamera", pp, new System.Numerics.Vector3(0, 0, 0.4f)),
            RotationCamera = j.Vector(placement, "rotationCamera", pp, default),
            ScaleCamera = j.Vector(placement, "scaleCamera", pp, System.Numerics.Vector3.One),
            IsRotation = j.Bool(e, "isRotation", path, type is "bundle" or "bundlevideo"),
            IsScale = j.Bool(e, "isScale", path, type is "bundle" or "bundlevideo"),
            IsAutoPlay = autoPlay,
            IsVideo = j.Bool(e, "isVideo", path, false),
            TypeVideo = typeVideo,
            ParametrObject = j.NumberList(e, "parametrObject", path),
            KeyValues = type == "video" ? j.NumberList(e, "chromaKey", path, minCount: 8) : "",
            TextGeneral = j.Text(e, "textGeneral", path) ?? "",
            Captions = captions,
            Sound = sound,
            Turn = turn,
            Points = points,
        };
    }

    /// <summary>`"turn": { "part": "owl/head", "angles": [0,180,0], "seconds": 2 }`: a part of the model that an "animation" point turns.</summary>
    private static TurnSource? ReadTurn(SourceJson j, JsonElement e, string path, string type)
    {
        var t = j.Object(e, "turn", path, required: false);
        if (t.ValueKind != JsonValueKind.Object) return null;
        var tp = path + ".turn";
        // Reached only when a turn object is present; other types may leave it out, but giving one
        // is an error.
        if (type is not ("bundle" or "bundlevideo")) throw j.Fail(tp, "only a \"bundle\" or \"bundlevideo\" model turns");
        var part = j.Text(t, "part", tp, required: true)!;
        // Splitting on "/" yields an empty piece for a leading, trailing or doubled slash, so
        // "/owl", "owl/" and "owl//head" are refused while "owl/head" passes.
        if (part.Length == 0 || part.Split('/').Any(p => p.Length == 0)) throw j.Fail(tp + ".part", $"'{part}' is not a path of the model's parts");
        // The app's animation control takes a run of at most one second for one that has ended at once.
        if (!t.TryGetProperty("seconds", out var sv) || sv.ValueKind != JsonValueKind.Number || !sv.TryGetSingle(out var seconds)
            || !float.IsFinite(seconds) || seconds <= 1)
            throw j.Fail(tp + ".seconds", "must be a number of seconds over 1");
        // By now seconds is finite and strictly above 1: exactly 1 was refused, 1.5 is accepted.
        return new TurnSource(part, j.Vector(t, "angles", tp, default), seconds);
    }

    /// <summary>
    /// Resolves a file named in the JSON to its full path. Returns null only when the key is
    /// optional and absent; a bad form, a wrong extension or a missing file throws.
    /// </summary>
    private static string? FileRef(SourceJson j, string dir, JsonElement parent, string key, string path, bool required, string[] extensions)
    {
        var rel = j.Text(parent, key, path, required);
        if (rel is null) return null;
        var field = SourceJson.Join(path, key);
        // Each step between slashes must be a real name, so "img/page1.png" passes while
        // "../page1.png", "./page1.png" and "img//page1.png" fail. Backslashes are refused
        // outright because the split looks at "/" alone and would miss steps that Windows
        // recognises.
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains('\\') || rel.Split('/').Any(p => p is "" or "." or ".."))
            throw j.Fail(field, $"'{rel}' must be a relative path inside the book folder");
        // The comparison ignores case in the file's name, so "COVER.JPG" counts as ".jpg".
        if (extensions.Length > 0 && !extensions.Contains(Path.GetExtension(rel).ToLowerInvariant()))
            throw j.Fail(field, $"'{rel}' must be a {string.Join(" or ", extensions)} file");
        var full = Path.GetFullPath(Path.Combine(dir, rel));
        if (!File.Exists(full)) throw j.Fail(field, $"file '{rel}' not found");
        return full;
    }

    /// <summary>
    /// The exception it is called on is dropped; the one returned is built anew by j.Fail for the
    /// same field, with the reason added to its text.
    /// </summary>
    private static SourceException WithReason(this SourceException _, SourceJson j, string field, string why) => j.Fail(field, "is missing: " + why);
}
