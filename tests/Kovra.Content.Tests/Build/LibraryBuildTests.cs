/*
 * Runs the content build over a small source tree on disk and judges it by its exit code, its
 * error text and the files it leaves. Every test goes through Build, which calls the command
 * in-process and captures both text streams. One test reads the whole catalogue of a good build
 * and holds it against the files beside it, another looks at the content address, and the rest
 * spoil a book.json through the source tree's Edit first and expect a refusal. An edit must come
 * before the build, since the command reads the tree when it is called.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovra.Content.Commands;
using Kovra.Content.Tests.Support;

namespace Kovra.Content.Tests.Build;

/// <summary>`kovra-content build` of a small source tree, checked field by field against what it wrote.</summary>
public sealed class LibraryBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, every row of a theory included,
    /// so each case starts from its own tree and one case's edit does not reach the next.
    /// </summary>
    private readonly SmallSource _src = new();

    public void Dispose() => _src.Dispose();

    /// <summary>
    /// Returns the exit code and both outputs without asserting anything, so that the tests of bad
    /// sources can use it as well as those of good ones. A null prod leaves the choice of content
    /// address to the command.
    /// </summary>
    private (int Code, string Out, string Err) Build(string? prod = "http://content.test/c/")
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = BuildCommand.Run(_src.Root, _src.Out, prod, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The bytes are added up first and converted once, because the tests compare the resulting
    /// floats exactly; adding sizes already converted could differ in the last digits.
    /// </summary>
    private static float Mb(params string[] files) => Kovra.Content.Build.LibraryBuilder.Megabytes(files.Sum(f => new FileInfo(f).Length));

    [Fact]
    public void The_catalogue_names_every_file_with_real_sizes_versions_and_ids()
    {
        var (code, _, err) = Build();
        // The build's own errors serve as the failure message, so a broken source tree explains
        // itself here.
        Assert.True(code == 0, err);
        var text = File.ReadAllText(Path.Combine(_src.Out, "upload", "kovra.json"));
        // The same catalogue is written under two names, and both copies must have the same text.
        Assert.Equal(text, File.ReadAllText(Path.Combine(_src.Out, "upload", "testwin.json")));
        var doc = JsonNode.Parse(text)!;
        Assert.Equal("http://content.test/c/", (string)doc["prod"]!);
        // Keys come out in the order they are written, so a missing, an extra and a moved key all
        // fail here.
        Assert.Equal(["version", "appVersion", "isCriticalUpdate", "isTables", "isSupport", "textsUpdate", "zimo", "test", "prod", "isInfoTable", "isLoadScene", "Info", "Journals", "Settings"],
            doc.AsObject().Select(p => p.Key));
        var content = Path.Combine(_src.Out, "content");
        var android = Path.Combine(content, "android");

        var alpha = doc["Journals"]![0]!;
        Assert.Equal(("Альфа", "alpha", 2, 6, 1), ((string)alpha["name"]!, (string)alpha["namePath"]!, (int)alpha["version"]!, (int)alpha["versionImage"]!, (int)alpha["id"]!));
        // Addresses have two bases: pictures of books and content points lie directly under
        // "content", while markers, bundles and media lie under "content/android".
        Assert.Equal("img/alpha.jpg", (string)alpha["urlImage"]!);
        Assert.True(File.Exists(Path.Combine(content, "img", "alpha.jpg")));
        var marker = alpha["Marker"]!;
        Assert.Equal(("alpha", "alpha/alpha.xml", "alpha/alpha.dat", 7), ((string)marker["name"]!, (string)marker["urlXmlMarker"]!, (string)marker["urlDataMarker"]!, (int)marker["versionMarkers"]!));
        Assert.Equal(Mb(Path.Combine(android, "alpha", "alpha.xml"), Path.Combine(android, "alpha", "alpha.dat")), (float)marker["sizeMarker"]!);
        // The marker target bears the alias of the page's effect, which is what ties a recognised
        // page to its entry in the catalogue.
        Assert.Contains("name=\"alpha_video\"", File.ReadAllText(Path.Combine(android, "alpha", "alpha.xml")));

        var video = alpha["Bundles"]![0]!;
        Assert.Equal((1u, "alpha_video", 3, "video"), ((uint)video["ID"]!, (string)video["alias"]!, (int)video["version"]!, (string)video["typeContent"]!));
        Assert.Equal(("alpha/alpha_video.pack3d", "alpha/alpha_video.mp4", "alpha/alpha_video.jpg"), ((string)video["bundleurl"]!, (string)video["contenturl"]!, (string)video["otherContent"]!));
        Assert.Equal("0.5|0.05|0.5|0.05|0|1|0|1", (string)video["type"]!);
        Assert.Equal(("localVideo", false), ((string)video["typeVideo"]!, (bool)video["isAutoPlay"]!));
        Assert.Equal(("alpha/alpha_music.mp3", "alpha_music", 5, "0.7"), ((string)video["urlAudio"]!, (string)video["aliasAudio"]!, (int)video["versionAudio"]!, (string)video["paramAudio"]!));
        var dir = Path.Combine(android, "alpha");
        // What the app downloads for a "video" that waits for a tap: sound, video, still, bundle.
        Assert.Equal(Mb(Path.Combine(dir, "alpha_video.pack3d"), Path.Combine(dir, "alpha_video.mp4"), Path.Combine(dir, "alpha_video.jpg"), Path.Combine(dir, "alpha_music.mp3")), (float)video["size"]!);
        // A JPEG file starts with the bytes FF D8 and a PNG with 89 50, so the second byte alone
        // tells them apart, whatever the file's extension says.
        Assert.Equal(0xD8, File.ReadAllBytes(Path.Combine(dir, "alpha_video.jpg"))[1]); // the PNG still became a JPEG
        Assert.Equal((0.1f, 0.2f, 0.3f), ((float)video["position"]!["x"]!, (float)video["position"]!["y"]!, (float)video["position"]!["z"]!));
        Assert.Equal((90f, 2f, 1f), ((float)video["rotation"]!["x"]!, (float)video["scale"]!["y"]!, (float)video["positionCamera"]!["z"]!));

        var items = video["Item"]!.AsArray();
        // The ids keep the order 12, 3, 4: a build that sorted the points would fail here.
        Assert.Equal([12, 3, 4], items.Select(i => (int)i!["id"]!));
        // A point's file name is its kind, the effect's alias and the point's id run together:
        // "Image_" + "alpha_video" + "12". The text point in the middle has no file, so its
        // address is empty.
        Assert.Equal(["content_points/Image_alpha_video12.jpg", "", "content_points/Audio_alpha_video4.mp3"], items.Select(i => (string)i!["urlContent"]!));
        Assert.Equal(("photo", 2, "Прывітанне"), ((string)items[0]!["type"]!, (int)items[0]!["versionItem"]!, (string)items[1]!["text"]!));
        // The rotation is written as a quaternion. A turn of 90 degrees about Y has y = sin 45°
        // and w = cos 45°, both the square root of 0.5, about 0.7071; four decimals are compared.
        Assert.Equal(Math.Sqrt(0.5), (double)items[0]!["rotation"]!["y"]!, 4);
        Assert.Equal(Math.Sqrt(0.5), (double)items[0]!["rotation"]!["w"]!, 4);
        Assert.True(File.Exists(Path.Combine(content, "content_points", "Image_alpha_video12.jpg")));
        Assert.True(File.Exists(Path.Combine(content, "content_points", "Audio_alpha_video4.mp3")));

        var none = alpha["Bundles"]![1]!;
        // An effect of type "none" still has its entry in the catalogue, but with an empty bundle
        // address and size 0, and no bundle file is made for it.
        Assert.Equal(("none", "", 0f), ((string)none["typeContent"]!, (string)none["bundleurl"]!, (float)none["size"]!));
        Assert.False(File.Exists(Path.Combine(dir, "alpha_none.pack3d")));

        var model = doc["Journals"]![1]!["Bundles"]![0]!;
        Assert.Equal(("3d", "glb", "beta/beta_model.glb", 4), ((string)model["typeContent"]!, (string)model["formatModel"]!, (string)model["contenturl"]!, (int)model["version"]!));
        Assert.Equal(Mb(Path.Combine(android, "beta", "beta_model.pack3d"), Path.Combine(android, "beta", "beta_model.glb")), (float)model["size"]!);
    }

    /// <summary>
    /// With no address given, the catalogue holds a path relative to its own folder: from "upload",
    /// "../content/" leads to the content folder beside it. An address that does not end in a slash
    /// is refused with a non-zero code.
    /// </summary>
    [Fact]
    public void Without_prod_the_catalogue_asks_the_server_for_its_address()
    {
        Assert.Equal(0, Build(prod: null).Code);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_src.Out, "upload", "kovra.json")));
        Assert.Equal("../content/", doc.RootElement.GetProperty("prod").GetString());
        Assert.NotEqual(0, Build(prod: "http://no-slash").Code);
    }

    /// <summary>
    /// Each row holds the book folder to edit, the change that spoils one thing in its otherwise
    /// good book.json, and the error expected, which gives the file, the path of the field and the
    /// reason. The changes index straight into the JSON, so they rely on the pages, effects and
    /// points that the source tree has; the duplicate id 12, for instance, clashes with points[0].
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadSources => new()
    {
        { "alpha", b => b["cover"] = "nothing.jpg", "alpha/book.json: cover: file 'nothing.jpg' not found" },
        { "alpha", b => b["pages"]![0]!["effect"]!["files"]!["video"] = "gone.mp4", "alpha/book.json: pages[0].effect.files.video: file 'gone.mp4' not found" },
        { "alpha", b => b["pages"]![1]!["effect"]!["alias"] = "alpha_video", "alpha/book.json: pages[1].effect.alias: 'alpha_video' is already the alias of pages[0]" },
        { "beta", b => b["namePath"] = "alpha", "beta/book.json: namePath: 'alpha' is already the namePath of alpha/book.json" },
        { "alpha", b => b["namePath"] = "../up", "alpha/book.json: namePath: '../up' is not a safe name" },
        { "alpha", b => b["pages"]![0]!["effect"]!["alias"] = "Alpha_Video", "alpha/book.json: pages[0].effect.alias: 'Alpha_Video' is not a safe name" },
        { "alpha", b => b["pages"]![0]!["effect"]!["files"]!["still"] = "../beta/cover.jpg", "alpha/book.json: pages[0].effect.files.still: '../beta/cover.jpg' must be a relative path inside the book folder" },
        { "alpha", b => b["pages"]![0]!["effect"]!["type"] = "movie", "alpha/book.json: pages[0].effect.type: 'movie' is not an effect type" },
        { "alpha", b => b["pages"]![0]!["effect"]!["points"]![1]!["type"] = "sticker", "alpha/book.json: pages[0].effect.points[1].type: 'sticker' is not a content point type" },
        { "alpha", b => b["pages"]![0]!["effect"]!["points"]![1]!["id"] = 12, "alpha/book.json: pages[0].effect.points[1].id: 12 is used twice" },
        { "alpha", b => b["pages"]![0]!["effect"]!["chromaKey"] = "0.5|0.05", "alpha/book.json: pages[0].effect.chromaKey: needs at least 8 numbers" },
        { "alpha", b => b["pages"]![0]!["effect"]!["sound"]!["file"] = "clip.mp4", "alpha/book.json: pages[0].effect.sound.file: 'clip.mp4' must be a .mp3 file" },
        { "beta", b => b["pages"]![0]!["effect"]!.AsObject().Remove("files"), "beta/book.json: pages[0].effect.files.model: is missing" },
        { "alpha", b => b.Remove("name"), "alpha/book.json: name: is missing" },
        { "alpha", b => b["pages"]![0]!["effect"]!["turn"] = new JsonObject { ["part"] = "owl/head", ["seconds"] = 2 }, "alpha/book.json: pages[0].effect.turn: only a \"bundle\" or \"bundlevideo\" model turns" },
        { "beta", b => Turn(b, "owl//head", 2), "beta/book.json: pages[0].effect.turn.part: 'owl//head' is not a path of the model's parts" },
        { "beta", b => Turn(b, "owl/head", 0.5), "beta/book.json: pages[0].effect.turn.seconds: must be a number of seconds over 1" },
    };

    /// <summary>The beta model made a "bundle" that turns a part.</summary>
    private static void Turn(JsonObject book, string part, double seconds)
    {
        // The type has to change too, because a turn on any other kind of effect is refused before
        // its values matter here. The angles are well formed, so only the part or the seconds
        // passed in can be at fault: "owl//head" has an empty step in its path, and 0.5 is not
        // over 1.
        var effect = book["pages"]![0]!["effect"]!;
        effect["type"] = "bundle";
        effect["turn"] = new JsonObject { ["part"] = part, ["angles"] = new JsonArray(0, 90, 0), ["seconds"] = seconds };
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_stops_the_build_naming_the_file_and_field(string book, Action<JsonObject> change, string message)
    {
        _src.Edit(book, change);
        var (code, _, err) = Build();
        Assert.Equal(1, code);
        Assert.Contains("error: " + message, err);
        // A refused build must leave no catalogue behind. As the tree is new for each case, a file
        // found here could only come from this build.
        Assert.False(File.Exists(Path.Combine(_src.Out, "upload", "kovra.json")));
    }

    /// <summary>
    /// The content point files of all books share one folder, so the check for equal names has to
    /// reach across books. Neither the aliases nor the ids are duplicates by themselves; only the
    /// joined names meet.
    /// </summary>
    [Fact]
    public void Content_point_files_that_would_share_a_name_on_the_phone_are_refused()
    {
        // "alpha_video" + 12 and "alpha_video1" + 2 both give Image_alpha_video12.jpg.
        _src.Edit("beta", b =>
        {
            b["pages"]![0]!["effect"] = new JsonObject
            {
                ["alias"] = "alpha_video1", ["type"] = "text",
                ["points"] = new JsonArray(new JsonObject { ["id"] = 2, ["type"] = "photo", ["file"] = "photo.jpg" }),
            };
        });
        var (code, _, err) = Build();
        Assert.Equal(1, code);
        // The message also names the point that took the file name first, so the clash can be
        // resolved from either book.
        Assert.Contains("its file name Image_alpha_video12.jpg is the same as that of alpha/book.json: pages[0].effect.points[0]", err);
    }
}
