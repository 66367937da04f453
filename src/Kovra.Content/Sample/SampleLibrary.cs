/*
 * Generate clears the old sources and print folders, writes library.json, then has Kosmos, Forest
 * and Akiyan each write one book, and only afterwards writes the sites and runs LibraryBuilder
 * over the finished sources. Each book method drives its own BookWriter: Cover first, then Page in
 * reading order, then Finish, which writes book.json. Asset files are written while the JSON that
 * names them is being put together, because the writer's methods save a file and return its
 * relative name. The helpers for placements and points build new JSON nodes on each call, since a
 * node can belong to only one parent.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovra.Content.Build;
using Kovra.Content.Media;
using OpenCvSharp;

namespace Kovra.Content.Sample;

/// <summary>
/// `kovra-content sample OUT`: writes the sample library's sources (three books, one in each
/// interface language, covering every effect type and content point type) into OUT/sources,
/// builds them into the content root OUT, puts printable pages into OUT/print, the web pages
/// the catalogue's links open into OUT/site and the city map's site into OUT/map.
/// </summary>
public static class SampleLibrary
{
    /// <summary>
    /// Without progress the messages are dropped. Without prod the default address is used; when it
    /// is given, the same value goes into library.json's Info and into the builder, so the two
    /// agree. The sources and print folders in outDir are deleted, so nothing kept by hand should
    /// live there.
    /// </summary>
    public static BuildResult Generate(string outDir, Action<string>? progress = null, string? prod = null)
    {
        var log = progress ?? (_ => { });
        var sources = Path.Combine(outDir, "sources");
        // Starting from an empty folder keeps files of an earlier run, such as those of a renamed
        // effect, out of the new build.
        if (Directory.Exists(sources)) Directory.Delete(sources, recursive: true);
        Directory.CreateDirectory(sources);
        var print = Path.Combine(outDir, "print");
        if (Directory.Exists(print)) Directory.Delete(print, recursive: true);
        Directory.CreateDirectory(print);

        // The names in "books" are the folder names used for the three books below; a new book
        // needs an entry here as well as its own folder and method call.
        WriteJson(Path.Combine(sources, "library.json"), new JsonObject
        {
            ["version"] = 1,
            ["appVersion"] = "1.0.0",
            ["isSupport"] = true,
            ["isLoadScene"] = false,
            ["textsUpdate"] = "Вышла новая версия Kovra.",
            ["Info"] = SampleSite.Info(SampleSite.Address(prod ?? LibraryBuilder.DefaultProd), "Подождите, книга загружается..."),
            ["Settings"] = new JsonObject { ["parametrs"] = "0.3|0.001|0.001|0.1" },
            ["books"] = new JsonArray("kosmos", "forest", "akiyan"),
        });

        log("writing sample sources");
        // The books must be written before SampleSite.Write, which is given the list of PNG files
        // they leave in the print folder, and before the build, which reads their sources.
        Kosmos(Path.Combine(sources, "kosmos"), print);
        Forest(Path.Combine(sources, "forest"), print);
        Akiyan(Path.Combine(sources, "akiyan"), print);

        // Directory listings have no guaranteed order, so the names are sorted ordinally. As page
        // numbers have two digits, this gives the pages of each book in reading order.
        SampleSite.Write(outDir, [.. Directory.GetFiles(print, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal)!]);
        log("writing the sample map site");
        SampleMap.Write(outDir);
        // Prod is set only when a value was given, so that null never replaces the builder's own
        // default.
        var builder = prod is null ? new LibraryBuilder() : new LibraryBuilder { Prod = prod };
        return builder.Build(sources, outDir, log);
    }

    /// <summary>
    /// Makes a new array each time. A JSON node that already has a parent cannot be added to
    /// another, so a shared zero vector would throw on its second use.
    /// </summary>
    private static JsonArray V(float x, float y, float z) => new(x, y, z);

    /// <param name="turnBeforeCamera">
    /// The turn about the vertical in front of the camera. The sample's models face +z, away from
    /// the reader of the page, and turn round to face the camera; an effect whose reader's side
    /// matters (a caption, a sign: on the page's -z side, where the reader is) keeps that side
    /// towards the camera with no turn.
    /// </param>
    private static JsonObject Placement(float scale = 1f, float turnBeforeCamera = 180) => new()
    {
        ["position"] = V(0, 0, 0), ["rotation"] = V(0, 0, 0), ["scale"] = V(scale, scale, scale),
        ["positionCamera"] = V(0, -0.05f, 0.4f), ["rotationCamera"] = V(0, turnBeforeCamera, 0), ["scaleCamera"] = V(1, 1, 1),
    };

    /// <summary>
    /// A video's surface lies on its page; kept before the camera it is turned up to face the
    /// viewer as the page did (a model's turn would show the surface edge-on).
    /// </summary>
    private static JsonObject VideoPlacement()
    {
        var p = Placement();
        // Assigning to an existing key replaces the half turn that Placement put there; the rest
        // of the placement stays as it was.
        p["rotationCamera"] = V(-90, 0, 0);
        return p;
    }

    /// <summary>Height of the owl's content points: over its head and over the model's touch box (0.11 high), so a tap reaches them first.</summary>
    private const float OverOwl = 0.13f;

    /// <summary>A "text" point's text is its title and its body joined by "|"; a "textmono" point's is shown whole.</summary>
    private static JsonObject Point(int id, string type, string? file = null, string text = "", float x = 0.06f, float y = 0.08f, float z = 0,
        float tilt = 0)
    {
        // Position defaults to the right of the effect and a little above the page. Pages with two
        // points give the second a negative x so that they do not cover each other. Ids are chosen
        // by the caller and count from 1 on each page.
        var p = new JsonObject { ["id"] = id, ["type"] = type, ["version"] = 1, ["position"] = V(x, y, z), ["rotation"] = V(tilt, 0, 0), ["scale"] = V(1, 1, 1) };
        // A point without a file or text leaves the key out altogether instead of writing null or
        // an empty string; the owl's "animation" point has neither.
        if (file is not null) p["file"] = file;
        if (text.Length > 0) p["text"] = text;
        return p;
    }

    /// <summary>A small plaque with one word on it, for an effect's sign.</summary>
    private static Mat Sign(string word)
    {
        // The caller owns the picture; BookWriter.Mat disposes it after encoding. The border is
        // inset 3 pixels on each side (3 + 250 + 3 = 256, 3 + 58 + 3 = 64), so its size must
        // change with the plaque's.
        var m = new Mat(64, 256, MatType.CV_8UC3, Paint.Rgb(20, 24, 70));
        Paint.RoundedRect(m, new Rect(3, 3, 250, 58), 12, Paint.Rgb(242, 169, 59), 3);
        PageFont.DrawCentred(m, word, 128, 14, 34, Paint.Rgb(250, 248, 240), bold: true);
        return m;
    }

    /// <summary>
    /// Writes one book's files under dir and gathers its pages until Finish. Methods that save a
    /// file return the name they were given, relative to dir, so a call can stand directly where
    /// the JSON needs the name. Page numbers come from the order of the Page calls, and a page
    /// added after Finish would not reach book.json. Files of the same name overwrite each other.
    /// </summary>
    private sealed class BookWriter(string dir, string print, string namePath, BookStyle style, int seedBase)
    {
        private readonly JsonArray _pages = new();

        public string File(string name, byte[] bytes)
        {
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Inside this class File means the method above, so the framework's class has to be
            // written with its namespace.
            System.IO.File.WriteAllBytes(path, bytes);
            return name;
        }

        /// <summary>
        /// Takes ownership of the picture and disposes it, even when encoding or writing throws, so
        /// callers can pass a freshly drawn one and must not use it again. The name decides the
        /// format: a lower-case ".png" gives PNG, anything else JPEG.
        /// </summary>
        public string Mat(string name, Mat m)
        {
            using (m) return File(name, name.EndsWith(".png", StringComparison.Ordinal) ? SampleArt.Png(m) : SampleArt.Jpeg(m));
        }

        /// <summary>
        /// The seed comes from the length of the name, so renaming a file can change its colour,
        /// and names of equal length in one book share a colour. In the space book
        /// "video/station.mp4" and "points/launch.mp4" both have 17 characters and both get seed
        /// 1117.
        /// </summary>
        public string Video(string name, bool green, string caption, int seconds = 3)
        {
            // The video is written directly to its path and does not pass through File, so its
            // folder has to be created here.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, name))!);
            SampleArt.Video(Path.Combine(dir, name), seedBase + name.Length, green, caption, seconds);
            return name;
        }

        /// <summary>A video with a synthesised sound track (silent when ffmpeg is not there to mux it).</summary>
        public string VideoWithSound(string name, bool green, string caption, int seconds = 3)
        {
            Video(name, green, caption, seconds);
            // The video must already be on disk, as the sound is added to that file. The tune is
            // asked for the same number of seconds as the picture, so that both end together.
            FfmpegTool.MuxSound(Path.Combine(dir, name), SampleArt.TuneWav(seedBase + name.Length, seconds));
            return name;
        }

        /// <summary>A video with transparency, colour and alpha side by side.</summary>
        public string AlphaVideo(string name, string caption, int seconds)
        {
            // Folder and seed follow the same rules as in Video.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, name))!);
            SampleArt.AlphaVideo(Path.Combine(dir, name), seedBase + name.Length, caption, seconds);
            return name;
        }

        /// <summary>
        /// Disposes the picture passed in, while the inner call disposes the finished cover. The
        /// file name is fixed, and the "cover" entry that each book passes to Finish has to match
        /// it.
        /// </summary>
        public void Cover(string title, string ribbon, Mat picture)
        {
            using (picture) Mat("cover.jpg", BookCover.Draw(style, title, ribbon, picture));
        }

        /// <summary>
        /// Numbers the page from the pages gathered so far, draws it and saves it twice: once in
        /// the book's sources and once for printing. The effect's own files exist by then, because
        /// the caller's arguments are evaluated before this method starts. The effect becomes part
        /// of the page's JSON, so one object cannot serve two pages.
        /// </summary>
        public void Page(PageArt art, JsonObject effect)
        {
            int n = _pages.Count + 1;
            using var page = PrintedPage.Draw(style, art, n, seedBase + n);
            var image = $"pages/{n:00}.png";
            // Encoded once and used for both copies, so the printed page and the source image have
            // the same pixels; the print copy only gains its resolution.
            var png = SampleArt.Png(page);
            File(image, png);
            // The alias becomes part of the print file's name, so even an effect of type "none"
            // needs one, made of characters a file name may hold. The planet page gives
            // "kosmos-01-kosmos_planet.png".
            var alias = (string)effect["alias"]!;
            System.IO.File.WriteAllBytes(Path.Combine(print, $"{namePath}-{n:00}-{alias}.png"), PngDpi.WithDpi(png, PrintedPage.Dpi));
            _pages.Add(new JsonObject { ["image"] = image, ["effect"] = effect });
        }

        /// <summary>
        /// Call once, last. It attaches the gathered pages to the book and writes the result; the
        /// page array then has a parent and cannot be attached to a second book.
        /// </summary>
        public void Finish(JsonObject book)
        {
            book["pages"] = _pages;
            WriteJson(Path.Combine(dir, "book.json"), book);
        }
    }

    /// <summary>
    /// The title is repeated in the call to Cover and in the book's "name", so a change of title
    /// has to be made in all three places.
    /// </summary>
    private static readonly BookStyle SpaceStyle = new("Космос для детей",
        Paint.Rgb(250, 248, 240), Paint.Rgb(30, 30, 50), Paint.Rgb(40, 60, 150), Paint.Rgb(20, 24, 70), BookStyle.Ornament.Stars, "Знаешь ли ты?");

    private static readonly BookStyle ForestStyle = new("Forest Animals",
        Paint.Rgb(248, 246, 232), Paint.Rgb(40, 36, 24), Paint.Rgb(50, 110, 40), Paint.Rgb(60, 100, 40), BookStyle.Ornament.Leaves, "Did you know?");

    private static readonly BookStyle SeaStyle = new("Свет акіяна",
        Paint.Rgb(240, 248, 250), Paint.Rgb(20, 40, 60), Paint.Rgb(20, 100, 170), Paint.Rgb(20, 90, 150), BookStyle.Ornament.Bubbles, "Ці ведаеш ты?");

    private static void Kosmos(string dir, string print)
    {
        // The seed bases of the books lie 1100 apart. Only a page number or the length of a file
        // name is added to them, so the books do not share seeds.
        var b = new BookWriter(dir, print, "kosmos", SpaceStyle, 1100);
        b.Cover("Космос для детей", "Книга с живыми картинками", SpaceArt.Saturn(BookCover.Width, BookCover.Height, 1));
        // Eight seconds make 32 notes. The file is written before the page because the page's
        // "sound" entry needs its name.
        var music = b.File("sound/space.mp3", SampleArt.Mp3Tune(1, 8));
        // The picture is passed as a function of width and height, so the layout sets the size of
        // the drawing. The three sign files use the same language endings as the caption's keys; a
        // further language needs both a sign and a caption.
        b.Page(new PageArt("Сатурн",
            "Сатурн — шестая планета от Солнца и вторая по величине в Солнечной системе. " +
            "Его знаменитые кольца состоят из кусочков льда и камня. Сатурн такой лёгкий, что мог бы плавать в огромной ванне с водой.",
            PageLayout.PictureTop, (w, h) => SpaceArt.Saturn(w, h, 101), "Сутки на Сатурне длятся всего около 10 часов."), new JsonObject
        {
            ["alias"] = "kosmos_planet", ["type"] = "bundle", ["version"] = 1,
            ["files"] = new JsonObject
            {
                ["model"] = b.File("models/planet.glb", SampleArt.Planet()), ["clip"] = b.File("sound/chime.wav", WavWriter.Tune([523.25, 659.25, 783.99, 1046.5])),
                // The sign on the page and the caption over the planet follow the reader's language.
                ["sign_English"] = b.Mat("signs/saturn_en.png", Sign("Saturn")),
                ["sign_Russian"] = b.Mat("signs/saturn_ru.png", Sign("Сатурн")),
                ["sign_Belarus"] = b.Mat("signs/saturn_be.png", Sign("Сатурн")),
            },
            ["caption"] = new JsonObject { ["English"] = "The ringed planet", ["Russian"] = "Планета с кольцами", ["Belarus"] = "Планета з кольцамі" },
            // The planet looks the same from every side; its caption must be read from the front.
            ["placement"] = Placement(turnBeforeCamera: 0),
            // Gestures: scale speed, turn speed, largest and smallest scale, glide length and speed,
            // turn speed in front of the camera, tilt range, turn range.
            ["parametrObject"] = "0.3|1|2|0.5|0.1|1|1|60|360",
            ["sound"] = new JsonObject { ["file"] = music, ["alias"] = "kosmos_music", ["version"] = 1, ["volume"] = "0.8" },
            ["points"] = new JsonArray(
                Point(1, "photo", b.Mat("points/saturn.jpg", SpaceArt.Saturn(600, 400, 11))),
                Point(2, "text", text: "Сатурн|Шестая планета от Солнца, с кольцами изо льда и камней.", x: -0.06f)),
        });
        // The key colour 0|1|0 is the green that VideoWithSound paints when green is true, and the
        // still has the same green background, so one key suits both. The launch video in the
        // first point is drawn without green, as it is a content point and not the keyed effect.
        b.Page(new PageArt("Ракета",
            "Ракета летит вверх, потому что с огромной силой выбрасывает вниз горячие газы. " +
            "Чтобы подняться на орбиту, ей нужно разогнаться почти до восьми километров в секунду. " +
            "12 апреля 1961 года Юрий Гагарин первым облетел Землю на корабле «Восток».",
            PageLayout.SideColumn, (w, h) => SpaceArt.Rocket(w, h, 102), "Первый полёт человека в космос длился 108 минут."), new JsonObject
        {
            ["alias"] = "kosmos_rocket", ["type"] = "video", ["version"] = 1, ["isAutoPlay"] = false, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.VideoWithSound("video/rocket.mp4", green: true, "ROCKET"), ["still"] = b.Mat("video/rocket.jpg", SampleArt.Picture(12, new Scalar(0, 255, 0), new Scalar(200, 200, 220))) },
            // Chroma distance and tolerance, luma distance and tolerance, key colour red, green, blue, alpha.
            ["chromaKey"] = "0.5|0.05|0.5|0.05|0|1|0|1",
            ["placement"] = VideoPlacement(),
            ["points"] = new JsonArray(
                Point(1, "video", b.Video("points/launch.mp4", green: false, "LAUNCH", 2)),
                Point(2, "audio", b.File("points/countdown.mp3", SampleArt.Mp3Tune(2, 3)), x: -0.06f)),
        });
        // The moon is drawn twice with different seeds: 103 for the printed page and 13 for the
        // picture shown as the effect. This page passes no extra fact, as that argument of PageArt
        // is optional.
        b.Page(new PageArt("Луна",
            "Луна — естественный спутник Земли. На ней нет ни воздуха, ни ветра, поэтому следы астронавтов сохранятся там миллионы лет. " +
            "Тёмные пятна на Луне называют морями, но воды в них нет.",
            PageLayout.PictureBottom, (w, h) => SpaceArt.Moon(w, h, 103)), new JsonObject
        {
            ["alias"] = "kosmos_moon", ["type"] = "img", ["version"] = 1,
            ["files"] = new JsonObject { ["picture"] = b.Mat("pictures/moon.jpg", SpaceArt.Moon(600, 400, 13)) },
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "textmono", text: "Луна — спутник Земли.")),
        });
        // Combines a model and a video in one effect. It has neither points nor gesture settings,
        // so it also shows that these entries can be left out.
        b.Page(new PageArt("Космическая станция",
            "Международная космическая станция облетает Землю за полтора часа. " +
            "Космонавты живут на ней по полгода и ставят опыты в невесомости. За одни сутки экипаж видит шестнадцать восходов Солнца.",
            PageLayout.FullBleed, (w, h) => SpaceArt.Station(w, h, 104)), new JsonObject
        {
            ["alias"] = "kosmos_station", ["type"] = "bundlevideo", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/rocket.glb", SampleArt.Rocket()), ["video"] = b.Video("video/station.mp4", green: false, "STATION") },
            ["placement"] = Placement(),
        });
        b.Page(new PageArt("Звёзды",
            "Звёзды — это огромные раскалённые шары газа, такие же, как наше Солнце. " +
            "Они кажутся крошечными, потому что находятся очень далеко. Яркие звёзды люди соединили в созвездия, например в Большую Медведицу.",
            PageLayout.PictureTop, (w, h) => SpaceArt.NightSky(w, h, 105), "Свет от Солнца долетает до Земли примерно за 8 минут."), new JsonObject
        {
            ["alias"] = "kosmos_stars", ["type"] = "gif", ["version"] = 1,
            ["files"] = new JsonObject { ["gif"] = b.File("pictures/star.gif", SampleArt.Gif(leaf: false)) },
            ["placement"] = Placement(),
        });
        // Listed outwards from the Sun, in agreement with the page's text, which names the first
        // as the nearest and the last as the farthest.
        string[] planets = ["Меркурий", "Венера", "Земля", "Марс", "Юпитер", "Сатурн", "Уран", "Нептун"];
        // A page with nothing to show: type "none" carries no files and no placement, but keeps an
        // alias for the print file's name.
        b.Page(new PageArt("Солнечная система",
            "Вокруг Солнца движутся восемь планет. Ближе всех к Солнцу Меркурий, а дальше всех — Нептун. " +
            "Земля — третья планета и пока единственная, на которой известна жизнь.",
            PageLayout.PictureBottom, (w, h) => SpaceArt.SolarSystem(w, h, 106, planets)),
            new JsonObject { ["alias"] = "kosmos_notes", ["type"] = "none", ["version"] = 1 });
        // The "namePath" here is the same as the book's folder, its entry in library.json and the
        // prefix of its print files. This is the only one of the three books with a "marker"
        // entry.
        b.Finish(new JsonObject
        {
            ["id"] = 1, ["version"] = 1, ["name"] = "Космос для детей", ["namePath"] = "kosmos", ["type"] = "book",
            ["text"] = "Планеты, ракеты и Луна оживают на страницах.", ["cover"] = "cover.jpg", ["versionImage"] = 1,
            ["marker"] = new JsonObject { ["name"] = "kosmos", ["version"] = 1, ["pageWidth"] = 0.21f },
        });
    }

    /// <summary>
    /// Follows the same steps as Kosmos, with English texts and its own seeds. Its owl page holds
    /// one point of each kind, which makes it the page to look at after changing how points work.
    /// </summary>
    private static void Forest(string dir, string print)
    {
        var b = new BookWriter(dir, print, "forest", ForestStyle, 2200);
        b.Cover("Forest Animals", "A book that comes alive", ForestArt.Fox(BookCover.Width * 2, BookCover.Height * 2, 2));
        // The "turn" entry names the head by its path through the model's nodes, so it has to
        // agree with the names in SampleArt.Owl. The six points stand in three rows of two: x is
        // 0.055 either side in the first two rows and 0.03 in the last, while z runs from -0.085
        // to 0.075.
        b.Page(new PageArt("The Owl",
            "Owls hunt at night and sleep during the day. Their soft feathers let them fly almost without a sound. " +
            "An owl cannot move its eyes, so it turns its whole head to look around.",
            PageLayout.PictureTop, (w, h) => ForestArt.Owl(w, h, 201), "A barn owl can find a mouse in the dark by its sound alone."), new JsonObject
        {
            ["alias"] = "forest_owl", ["type"] = "bundle", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/owl.glb", SampleArt.Owl()), ["clip"] = b.File("sound/hoot.wav", WavWriter.Tune([392, 0, 392, 330], 0.3)) },
            ["placement"] = Placement(),
            ["parametrObject"] = "0.3|1|3|0.3|0.1|1.5|1|40|180",
            ["sound"] = new JsonObject { ["file"] = b.File("sound/forest.mp3", SampleArt.Mp3Tune(3, 6)), ["alias"] = "forest_ambience", ["version"] = 1, ["volume"] = "0.6|1" },
            // The owl turns its head for its "animation" point, and back when the point closes.
            ["turn"] = new JsonObject { ["part"] = "owl/head", ["angles"] = V(0, 180, 0), ["seconds"] = 2 },
            // Every kind of content point, around the owl over the page and clear of it: a reader
            // looks down at the page, so the points spread across it, not up. The sound and animation
            // points do not turn to the camera: they lie tilted up towards the reader.
            ["points"] = new JsonArray(
                Point(1, "animation", x: 0.055f, y: OverOwl, z: -0.085f, tilt: 60),
                Point(2, "audio", b.File("points/owl.mp3", SampleArt.Mp3Tune(4, 2)), x: -0.055f, y: OverOwl, z: -0.085f, tilt: 60),
                Point(3, "photo", b.Mat("points/owl.png", ForestArt.Owl(600, 400, 21)), x: 0.055f, y: OverOwl, z: 0.015f),
                Point(4, "video", b.Video("points/owl_flight.mp4", green: false, "OWL", 2), x: -0.055f, y: OverOwl, z: 0.015f),
                Point(5, "text", text: "The owl|Owls hunt at night and sleep during the day.", x: 0.03f, y: OverOwl, z: 0.075f),
                Point(6, "textmono", text: "An owl turns its whole head to look around.", x: -0.03f, y: OverOwl, z: 0.075f)),
        });
        // The last chapter time equals the video's length of 6 seconds, so the two must change
        // together. The caption counts seconds from 1, which makes the chapters easy to check: the
        // second starts at 2 seconds, when the caption changes to "FOX CHAPTER 3".
        b.Page(new PageArt("The Red Fox",
            "The red fox hunts at dawn and dusk. It can hear a mouse moving under the snow and pounces on it from above. " +
            "In spring a mother fox raises her cubs in a den under the ground.",
            PageLayout.FullBleed, (w, h) => ForestArt.Fox(w, h, 202)), new JsonObject
        {
            ["alias"] = "forest_fox", ["type"] = "videoalpha", ["version"] = 1, ["isAutoPlay"] = true, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.AlphaVideo("video/fox.mp4", "FOX CHAPTER", 6) },
            // Chapter times in seconds: three chapters of two seconds.
            ["parametrObject"] = "0|2|4|6",
            ["placement"] = VideoPlacement(),
            ["points"] = new JsonArray(Point(1, "text", text: "The red fox|It hunts at dawn and dusk.")),
        });
        // The plainest model effect: one file and a placement, without sound, points or gesture
        // settings.
        b.Page(new PageArt("The Oak Tree",
            "An oak tree can live for hundreds of years. Squirrels, jays and mice eat its acorns and bury some for the winter. " +
            "An acorn that is forgotten may grow into a new oak.",
            PageLayout.SideColumn, (w, h) => ForestArt.Oak(w, h, 203), "In a good year one big oak can drop thousands of acorns."), new JsonObject
        {
            ["alias"] = "forest_tree", ["type"] = "3d", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/tree.glb", SampleArt.Tree()) },
            ["placement"] = Placement(),
        });
        string[] places = ["Owl's Oak", "Fox Den", "Old Bridge", "Deer Meadow"];
        // A text effect needs no files, as its words stand in "textGeneral". The place names go to
        // the drawing of the map, and the page's text mentions the same oak, den and bridge.
        b.Page(new PageArt("Forest Trails",
            "Follow the trails to meet the animals of the forest. The north trail climbs to the old oak where the owl sleeps. " +
            "The river trail passes the fox's den and crosses the old bridge.",
            PageLayout.PictureBottom, (w, h) => ForestArt.TrailMap(w, h, 204, places)), new JsonObject
        {
            ["alias"] = "forest_map", ["type"] = "text", ["version"] = 1, ["textGeneral"] = "Trails of the forest",
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "textmono", text: "North trail: 2 km")),
        });
        // Uses the other branch of SampleArt.Gif, the falling leaf, where the space book uses the
        // star.
        b.Page(new PageArt("Autumn Leaves",
            "In autumn the leaves of many trees turn yellow, orange and red. Trees let them fall to save water through the cold winter. " +
            "Fallen leaves are food for worms and turn into new soil.",
            PageLayout.PictureTop, (w, h) => ForestArt.Leaves(w, h, 205), "Leaves are green because of chlorophyll; in autumn it fades and the yellow shows."), new JsonObject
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

    /// <summary>
    /// The third book, with Belarusian texts. It mostly varies what the other two show: a scaled
    /// model, version numbers above 1, a keyed video without a still, and chapters of unequal
    /// length.
    /// </summary>
    private static void Akiyan(string dir, string print)
    {
        var b = new BookWriter(dir, print, "akiyan", SeaStyle, 3300);
        b.Cover("Свет акіяна", "Кніга з жывымі малюнкамі", SeaArt.Reef(BookCover.Width * 2, BookCover.Height * 2, 3));
        // The scale of 1.2 applies only to the fish on the page; in front of the camera the scale
        // stays 1, as Placement fixes it. The bundle carries a video beside its model.
        b.Page(new PageArt("Рыбы каралавага рыфа",
            "Рыбы дыхаюць жабрамі: яны бяруць кісларод з вады. Каралавы рыф — дом для тысяч яркіх рыб. " +
            "Многія рыбы плаваюць зграямі, каб уратавацца ад драпежнікаў.",
            PageLayout.PictureTop, (w, h) => SeaArt.Reef(w, h, 301), "Рыба-клоўн жыве сярод шчупальцаў актыніі, і тая яе не джаліць."), new JsonObject
        {
            ["alias"] = "akiyan_fish", ["type"] = "bundle", ["version"] = 1,
            ["files"] = new JsonObject { ["model"] = b.File("models/fish.glb", SampleArt.Fish()), ["video"] = b.Video("video/reef.mp4", green: false, "REEF") },
            ["placement"] = Placement(1.2f),
            ["parametrObject"] = "0.3|1|2|0.5|0.1|1|1|60|360",
            ["sound"] = new JsonObject { ["file"] = b.File("sound/sea.mp3", SampleArt.Mp3Tune(5, 6)), ["alias"] = "akiyan_sea", ["version"] = 2, ["volume"] = "0.7" },
            ["points"] = new JsonArray(Point(1, "text", text: "Рыбы|Рыбы дыхаюць жабрамі.")),
        });
        // The effect's picture and the one in its point have different seeds, 31 and 32, and
        // different formats, which the file endings choose: PNG for the first and JPEG for the
        // second.
        b.Page(new PageArt("Сіні кіт",
            "Сіні кіт — самая вялікая жывёла на Зямлі. Ён дыхае паветрам і выплывае на паверхню, каб зрабіць удых. " +
            "Кіты спяваюць доўгія песні, якія чуваць за сотні кіламетраў.",
            PageLayout.PictureBottom, (w, h) => SeaArt.Whale(w, h, 302)), new JsonObject
        {
            ["alias"] = "akiyan_whale", ["type"] = "img", ["version"] = 2,
            ["files"] = new JsonObject { ["picture"] = b.Mat("pictures/whale.png", SeaArt.Whale(600, 400, 31)) },
            ["placement"] = Placement(),
            ["points"] = new JsonArray(Point(1, "photo", b.Mat("points/whale.jpg", SeaArt.Whale(600, 400, 32)))),
        });
        // Starts by itself and has no still, unlike the rocket video. The green background must
        // stay, because the key colour is the same pure green, although the distances and
        // tolerances differ.
        b.Page(new PageArt("Хвалі",
            "Хвалі нараджае вецер, які дзьме над акіянам. Чым мацнейшы вецер, тым вышэйшыя хвалі. " +
            "Каля берага хваля становіцца крутой, перакульваецца і разбіваецца белай пенай.",
            PageLayout.FullBleed, (w, h) => SeaArt.Wave(w, h, 303)), new JsonObject
        {
            ["alias"] = "akiyan_wave", ["type"] = "video", ["version"] = 1, ["isAutoPlay"] = true, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.Video("video/wave.mp4", green: true, "WAVE") },
            ["chromaKey"] = "0.45|0.08|0.5|0.05|0|1|0|1",
            ["placement"] = VideoPlacement(),
        });
        // The times make two chapters of unequal length, 1.5 and 2.5 seconds, and end at the
        // video's 4 seconds. Transparency comes from the alpha half of the video, so there is no
        // chroma key here and the still needs no green background.
        b.Page(new PageArt("Ракавіна і жамчужына",
            "Ракавіна — гэта дом малюска, які ён будуе сам усё жыццё. Унутры некаторых ракавін вырастаюць жамчужыны. " +
            "Калі прыкласці ракавіну да вуха, можна пачуць шум, падобны на шум мора.",
            PageLayout.SideColumn, (w, h) => SeaArt.Shells(w, h, 304), "Каб вырасціць адну жамчужыну, малюску трэба некалькі гадоў."), new JsonObject
        {
            ["alias"] = "akiyan_shell", ["type"] = "videoalpha", ["version"] = 1, ["isAutoPlay"] = false, ["isVideo"] = true, ["typeVideo"] = "localVideo",
            ["files"] = new JsonObject { ["video"] = b.AlphaVideo("video/shell.mp4", "SHELL", 4), ["still"] = b.Mat("video/shell.jpg", SampleArt.Picture(33, new Scalar(200, 180, 160), new Scalar(120, 160, 230))) },
            ["parametrObject"] = "0|1.5|4",
            ["placement"] = VideoPlacement(),
            ["points"] = new JsonArray(Point(1, "video", b.Video("points/shell.mp4", green: false, "PEARL", 2))),
        });
        // The ids of the three books are 1, 2 and 3, in the order library.json lists them; a new
        // book needs an id of its own.
        b.Finish(new JsonObject
        {
            ["id"] = 3, ["version"] = 1, ["name"] = "Свет акіяна", ["namePath"] = "akiyan", ["type"] = "book",
            ["text"] = "Рыбы, кіты і хвалі ажываюць на старонках.", ["cover"] = "cover.jpg", ["versionImage"] = 1,
        });
    }

    /// <summary>
    /// Creates the folder when it is missing, so a book's JSON does not depend on an asset having
    /// been written there first. An existing file is overwritten.
    /// </summary>
    private static void WriteJson(string path, JsonObject o)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
