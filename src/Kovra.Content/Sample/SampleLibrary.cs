using System.Text.Json;
using System.Text.Json.Nodes;
using Kovra.Content.Build;
using Kovra.Content.Media;
using OpenCvSharp;

namespace Kovra.Content.Sample;

/// <summary>
/// `kovra-content sample OUT`: writes the sample library's sources (three books, one in each
/// interface language, covering every effect type and content point type) into OUT/sources,
/// builds them into the content root OUT, and puts printable pages into OUT/print.
/// </summary>
public static class SampleLibrary
{
    public static BuildResult Generate(string outDir, Action<string>? progress = null, string? prod = null)
    {
        var log = progress ?? (_ => { });
        var sources = Path.Combine(outDir, "sources");
        if (Directory.Exists(sources)) Directory.Delete(sources, recursive: true);
        Directory.CreateDirectory(sources);
        var print = Path.Combine(outDir, "print");
        Directory.CreateDirectory(print);

        WriteJson(Path.Combine(sources, "library.json"), new JsonObject
        {
            ["version"] = 1,
            ["appVersion"] = "1.0.0",
            ["isSupport"] = true,
            ["isLoadScene"] = false,
            ["textsUpdate"] = "Вышла новая версия Kovra.",
            ["Info"] = new JsonObject
            {
                ["urlGoogleApp"] = "https://example.org/kovra/app", ["urlIosApp"] = "https://example.org/kovra/app-ios",
                ["urlBuy"] = "https://example.org/kovra/buy", ["urlPolitic"] = "https://example.org/kovra/privacy",
                ["urlTest"] = "https://example.org/kovra/test-markers", ["urlSite"] = "https://example.org/kovra/",
                ["urlShop"] = "https://example.org/kovra/shop", ["urlSupport"] = "https://example.org/kovra/support",
                ["urlShare"] = "https://example.org/kovra/share", ["textLoad"] = "Подождите, книга загружается...",
                ["urlCooperation"] = "https://example.org/kovra/cooperation",
            },
            ["Settings"] = new JsonObject { ["parametrs"] = "0.3|0.001|0.001|0.1" },
            ["books"] = new JsonArray("kosmos", "forest", "akiyan"),
        });

        log("writing sample sources");
        Kosmos(Path.Combine(sources, "kosmos"), print);
        Forest(Path.Combine(sources, "forest"), print);
        Akiyan(Path.Combine(sources, "akiyan"), print);

        var builder = prod is null ? new LibraryBuilder() : new LibraryBuilder { Prod = prod };
        return builder.Build(sources, outDir, log);
    }

    private static JsonArray V(float x, float y, float z) => new(x, y, z);

    private static JsonObject Placement(float scale = 1f) => new()
    {
        ["position"] = V(0, 0, 0), ["rotation"] = V(0, 0, 0), ["scale"] = V(scale, scale, scale),
        ["positionCamera"] = V(0, -0.05f, 0.4f), ["rotationCamera"] = V(0, 180, 0), ["scaleCamera"] = V(1, 1, 1),
    };

    private static JsonObject Point(int id, string type, string? file = null, string text = "", float x = 0.06f)
    {
        var p = new JsonObject { ["id"] = id, ["type"] = type, ["version"] = 1, ["position"] = V(x, 0.08f, 0), ["rotation"] = V(0, 0, 0), ["scale"] = V(1, 1, 1) };
        if (file is not null) p["file"] = file;
        if (text.Length > 0) p["text"] = text;
        return p;
    }

    private sealed class BookWriter(string dir, string print, string namePath, string banner, Scalar accent, int seedBase)
    {
        private readonly JsonArray _pages = new();

        public string File(string name, byte[] bytes)
        {
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(path, bytes);
            return name;
        }

        public string Mat(string name, Mat m)
        {
            using (m) return File(name, name.EndsWith(".png", StringComparison.Ordinal) ? SampleArt.Png(m) : SampleArt.Jpeg(m));
        }

        public string Video(string name, bool green, string caption, int seconds = 3)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, name))!);
            SampleArt.Video(Path.Combine(dir, name), seedBase + name.Length, green, caption, seconds);
            return name;
        }

        /// <summary>A video with a synthesised sound track (silent when ffmpeg is not there to mux it).</summary>
        public string VideoWithSound(string name, bool green, string caption, int seconds = 3)
        {
            Video(name, green, caption, seconds);
            FfmpegTool.MuxSound(Path.Combine(dir, name), SampleArt.TuneWav(seedBase + name.Length, seconds));
            return name;
        }

        /// <summary>A video with transparency, colour and alpha side by side.</summary>
        public string AlphaVideo(string name, string caption, int seconds)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, name))!);
            SampleArt.AlphaVideo(Path.Combine(dir, name), seedBase + name.Length, caption, seconds);
            return name;
        }

        public void Page(JsonObject effect)
        {
            int n = _pages.Count + 1;
            using var page = SampleArt.Page(seedBase + n, banner, n, accent);
            var image = $"pages/{n:00}.png";
            var png = SampleArt.Png(page);
            File(image, png);
            var alias = (string)effect["alias"]!;
            System.IO.File.WriteAllBytes(Path.Combine(print, $"{namePath}-{n:00}-{alias}.png"), PngDpi.WithDpi(png, SampleArt.PrintDpi));
            _pages.Add(new JsonObject { ["image"] = image, ["effect"] = effect });
        }

        public void Finish(JsonObject book)
        {
            book["pages"] = _pages;
            WriteJson(Path.Combine(dir, "book.json"), book);
        }
    }

    private static void Kosmos(string dir, string print)
    {
        var b = new BookWriter(dir, print, "kosmos", "KOSMOS", new Scalar(120, 40, 20), 1100);
        b.Mat("cover.jpg", SampleArt.Cover("KOSMOS", new Scalar(90, 20, 10), new Scalar(200, 80, 40), 1));
        var music = b.File("sound/space.mp3", SampleArt.Mp3Tune(1, 8));
        b.Page(new JsonObject
        {
            ["alias"] = "kosmos_planet", ["type"] = "bundle", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/planet.glb", SampleArt.Planet()), ["clip"] = b.File("sound/chime.wav", WavWriter.Tune([523.25, 659.25, 783.99, 1046.5])) },
            ["placement"] = Placement(),
            // Gestures: scale speed, turn speed, largest and smallest scale, glide length and speed,
            // turn speed in front of the camera, tilt range, turn range.
            ["parametrObject"] = "0.3|1|2|0.5|0.1|1|1|60|360",
            ["sound"] = new JsonObject { ["file"] = music, ["alias"] = "kosmos_music", ["version"] = 1, ["volume"] = "0.8" },
            ["points"] = new JsonArray(
                Point(1, "photo", b.Mat("points/saturn.jpg", SampleArt.Picture(11, new Scalar(30, 10, 10), new Scalar(80, 180, 230)))),
                Point(2, "text", text: "Сатурн — шестая планета от Солнца.", x: -0.06f)),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "kosmos_rocket", ["type"] = "video", ["version"] = 1, ["isAutoPlay"] = false, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.VideoWithSound("video/rocket.mp4", green: true, "ROCKET"), ["still"] = b.Mat("video/rocket.jpg", SampleArt.Picture(12, new Scalar(0, 255, 0), new Scalar(200, 200, 220))) },
            // Chroma distance and tolerance, luma distance and tolerance, key colour red, green, blue, alpha.
            ["chromaKey"] = "0.5|0.05|0.5|0.05|0|1|0|1",
            ["placement"] = Placement(),
            ["points"] = new JsonArray(
                Point(1, "video", b.Video("points/launch.mp4", green: false, "LAUNCH", 2)),
                Point(2, "audio", b.File("points/countdown.mp3", SampleArt.Mp3Tune(2, 3)), x: -0.06f)),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "kosmos_moon", ["type"] = "img", ["version"] = 1,
            ["files"] = new JsonObject { ["picture"] = b.Mat("pictures/moon.jpg", SampleArt.Picture(13, new Scalar(20, 20, 20), new Scalar(200, 200, 200))) },
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "textmono", text: "Луна — спутник Земли.")),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "kosmos_station", ["type"] = "bundlevideo", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/rocket.glb", SampleArt.Rocket()), ["video"] = b.Video("video/station.mp4", green: false, "STATION") },
            ["placement"] = Placement(),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "kosmos_stars", ["type"] = "gif", ["version"] = 1,
            ["files"] = new JsonObject { ["gif"] = b.File("pictures/star.gif", SampleArt.Gif(leaf: false)) },
            ["placement"] = Placement(),
        });
        b.Page(new JsonObject { ["alias"] = "kosmos_notes", ["type"] = "none", ["version"] = 1 });
        b.Finish(new JsonObject
        {
            ["id"] = 1, ["version"] = 1, ["name"] = "Космос для детей", ["namePath"] = "kosmos", ["type"] = "book",
            ["text"] = "Планеты, ракеты и Луна оживают на страницах.", ["cover"] = "cover.jpg", ["versionImage"] = 1,
            ["marker"] = new JsonObject { ["name"] = "kosmos", ["version"] = 1, ["pageWidth"] = 0.21f },
        });
    }

    private static void Forest(string dir, string print)
    {
        var b = new BookWriter(dir, print, "forest", "FOREST ANIMALS", new Scalar(40, 110, 30), 2200);
        b.Mat("cover.jpg", SampleArt.Cover("FOREST", new Scalar(30, 90, 20), new Scalar(120, 200, 140), 2));
        b.Page(new JsonObject
        {
            ["alias"] = "forest_owl", ["type"] = "bundle", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/owl.glb", SampleArt.Owl()), ["clip"] = b.File("sound/hoot.wav", WavWriter.Tune([392, 0, 392, 330], 0.3)) },
            ["placement"] = Placement(),
            ["parametrObject"] = "0.3|1|3|0.3|0.1|1.5|1|40|180",
            ["sound"] = new JsonObject { ["file"] = b.File("sound/forest.mp3", SampleArt.Mp3Tune(3, 6)), ["alias"] = "forest_ambience", ["version"] = 1, ["volume"] = "0.6|1" },
            ["points"] = new JsonArray(
                Point(1, "animation"),
                Point(2, "audio", b.File("points/owl.mp3", SampleArt.Mp3Tune(4, 2)), x: -0.06f),
                Point(3, "photo", b.Mat("points/owl.png", SampleArt.Picture(21, new Scalar(40, 80, 40), new Scalar(60, 120, 160))), x: 0)),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "forest_fox", ["type"] = "videoalpha", ["version"] = 1, ["isAutoPlay"] = true, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.AlphaVideo("video/fox.mp4", "FOX CHAPTER", 6) },
            // Chapter times in seconds: three chapters of two seconds.
            ["parametrObject"] = "0|2|4|6",
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "text", text: "The red fox hunts at dawn and dusk.")),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "forest_tree", ["type"] = "3d", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/tree.glb", SampleArt.Tree()) },
            ["placement"] = Placement(),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "forest_map", ["type"] = "text", ["version"] = 1, ["textGeneral"] = "Trails of the forest",
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "textmono", text: "North trail: 2 km")),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "forest_leaf", ["type"] = "gif", ["version"] = 1,
            ["files"] = new JsonObject { ["gif"] = b.File("pictures/leaf.gif", SampleArt.Gif(leaf: true)) },
            ["placement"] = Placement(),
        });
        b.Finish(new JsonObject
        {
            ["id"] = 2, ["version"] = 1, ["name"] = "Forest Animals", ["namePath"] = "forest", ["type"] = "book",
            ["text"] = "Owls, foxes and trees come alive on the page.", ["cover"] = "cover.jpg", ["versionImage"] = 1,
        });
    }

    private static void Akiyan(string dir, string print)
    {
        var b = new BookWriter(dir, print, "akiyan", "AKIYAN", new Scalar(150, 90, 20), 3300);
        b.Mat("cover.jpg", SampleArt.Cover("AKIYAN", new Scalar(140, 60, 10), new Scalar(230, 180, 90), 3));
        b.Page(new JsonObject
        {
            ["alias"] = "akiyan_fish", ["type"] = "bundle", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/fish.glb", SampleArt.Fish()), ["video"] = b.Video("video/reef.mp4", green: false, "REEF") },
            ["placement"] = Placement(1.2f),
            ["parametrObject"] = "0.3|1|2|0.5|0.1|1|1|60|360",
            ["sound"] = new JsonObject { ["file"] = b.File("sound/sea.mp3", SampleArt.Mp3Tune(5, 6)), ["alias"] = "akiyan_sea", ["version"] = 2, ["volume"] = "0.7" },
            ["points"] = new JsonArray(Point(1, "text", text: "Рыбы дыхаюць жабрамі.")),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "akiyan_whale", ["type"] = "img", ["version"] = 2,
            ["files"] = new JsonObject { ["picture"] = b.Mat("pictures/whale.png", SampleArt.Picture(31, new Scalar(120, 60, 10), new Scalar(160, 120, 90))) },
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "photo", b.Mat("points/whale.jpg", SampleArt.Picture(32, new Scalar(90, 40, 0), new Scalar(200, 200, 200))))),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "akiyan_wave", ["type"] = "video", ["version"] = 1, ["isAutoPlay"] = true, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.Video("video/wave.mp4", green: true, "WAVE") },
            ["chromaKey"] = "0.45|0.08|0.5|0.05|0|1|0|1",
            ["placement"] = Placement(),
        });
        b.Page(new JsonObject
        {
            ["alias"] = "akiyan_shell", ["type"] = "videoalpha", ["version"] = 1, ["isAutoPlay"] = false, ["isVideo"] = true, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.AlphaVideo("video/shell.mp4", "SHELL", 4), ["still"] = b.Mat("video/shell.jpg", SampleArt.Picture(33, new Scalar(200, 180, 160), new Scalar(120, 160, 230))) },
            ["parametrObject"] = "0|1.5|4",
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "video", b.Video("points/shell.mp4", green: false, "PEARL", 2))),
        });
        b.Finish(new JsonObject
        {
            ["id"] = 3, ["version"] = 1, ["name"] = "Свет акіяна", ["namePath"] = "akiyan", ["type"] = "book",
            ["text"] = "Рыбы, кіты і хвалі ажываюць на старонках.", ["cover"] = "cover.jpg", ["versionImage"] = 1,
        });
    }

    private static void WriteJson(string path, JsonObject o)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
