/*
 * Checks one generated sample library from several sides: its catalogue, its bundles, its media,
 * its printed sheets, its site and how well its pages are recognised. The fixture is shared by all
 * the tests, which read the library and write nothing into it. Tests that load bundles create a
 * World, register the app's component kinds, wait for each load and unload all bundles at the end.
 * The two tracker tests differ in depth: one drives the whole tracker through a held camera, the
 * other hands drawn frames straight to the recogniser and measures where it places the page.
 */
using System.Buffers.Binary;
using Kovra.Content.Build;
using Kovra.Content.Markers;
using Kovra.Content.Sample;
using Kovra.Content.Sources;
using Kovra.Content.Tests.Support;
using Kovra.Engine.Bundles;
using Kovra.Tracking;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Content.Tests.Sample;

/// <summary>The generated sample library: every kind of content, good pages, loadable bundles, pages the tracker finds.</summary>
public sealed class SampleLibraryTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    [Fact]
    public void It_holds_every_effect_type_and_content_point_type_in_three_languages()
    {
        Assert.Equal(3, sample.Result.Books);
        // Both sides are sorted and the catalogue's side is stripped of repeats, so the two sets
        // must match exactly: a type that no page uses fails, and so does one the source reader
        // does not know.
        Assert.Equal(SourceReader.EffectTypes.Order(), sample.Effects.Select(e => (string)e.Effect["typeContent"]!).Distinct().Order());
        Assert.Equal(SourceReader.PointTypes.Order(), sample.Effects.SelectMany(e => e.Effect["Item"]!.AsArray()).Select(i => (string)i!["type"]!).Distinct().Order());
        var books = sample.Catalogue["Journals"]!.AsArray();
        // With the smallest and the largest count both within 4 to 8, every book has that many
        // pages.
        Assert.InRange(books.Min(b => b!["Bundles"]!.AsArray().Count), 4, 8);
        Assert.InRange(books.Max(b => b!["Bundles"]!.AsArray().Count), 4, 8);
        var names = books.Select(b => (string)b!["name"]!).ToArray();
        // The three conditions exclude each other: Cyrillic letters without "і", a name with "і",
        // and a name of ASCII only. One book therefore cannot stand in for two languages.
        Assert.Contains(names, n => n.Any(c => c is >= 'а' and <= 'я') && !n.Contains('і')); // Russian
        Assert.Contains(names, n => n.Contains('і'));                      // Belarusian
        Assert.Contains(names, n => n.All(char.IsAscii));                  // English
        Assert.Contains(sample.Effects, e => ((string)e.Effect["urlAudio"]!).Length > 0 && ((string)e.Effect["aliasAudio"]!).Length > 0);

        var video = sample.Effects.First(e => (string)e.Effect["typeContent"]! == "video").Effect;
        // The parameters are strings of values parted by bars, so the count of parts is the count
        // of values: eight for the colour key, at least two for "videoalpha", nine for a "bundle".
        Assert.Equal(8, ((string)video["type"]!).Split('|').Length);
        var alpha = sample.Effects.First(e => (string)e.Effect["typeContent"]! == "videoalpha").Effect;
        Assert.True(((string)alpha["parametrObject"]!).Split('|').Length >= 2);
        var bundle = sample.Effects.First(e => (string)e.Effect["typeContent"]! == "bundle").Effect;
        Assert.Equal(9, ((string)bundle["parametrObject"]!).Split('|').Length);
    }

    [Fact]
    public void One_page_carries_every_kind_of_content_point_and_every_titled_text_has_a_title_and_a_body()
    {
        var kinds = SourceReader.PointTypes.Order().ToArray();
        // All the kinds must meet on a single page; having them spread over several pages, which
        // the test above would accept, is not enough.
        Assert.Contains(sample.Effects, e => e.Effect["Item"]!.AsArray().Select(i => (string)i!["type"]!).Distinct().Order().SequenceEqual(kinds));
        // The pattern wants the first two parts to be non-empty and allows more after them:
        // "Owl|It hunts at night" passes, while "Owl" and "|It hunts at night" do not.
        foreach (var item in sample.Effects.SelectMany(e => e.Effect["Item"]!.AsArray()).Where(i => (string)i!["type"]! == "text"))
            Assert.True(((string)item!["text"]!).Split('|') is [{ Length: > 0 }, { Length: > 0 }, ..], (string)item["text"]!);
    }

    [Fact]
    public void The_owl_turns_its_head_for_its_animation_point_and_back()
    {
        using var w = new World();
        Kovra.App.Ar.AppComponentKinds.RegisterAll();
        var owl = sample.Effects.Single(e => (string)e.Effect["alias"]! == "forest_owl").Effect;
        var op = w.Wait(AssetBundle.LoadFromFileAsync(Path.Combine(sample.Root, "content", "android", (string)owl["bundleurl"]!)));
        // The template is a holder whose first child is the model. Clip paths such as "owl/head"
        // are looked up from that model, not from the holder.
        var model = w.Wait(op.assetBundle!.LoadAssetAsync("forest_owl")).asset!.transform.GetChild(0);
        var animator = model.gameObject.GetComponent<Kovra.Engine.Rendering.Animator>()!;
        // The "off" clip starts at the 180 degrees where "on" ends and finishes at 0 where "on"
        // began, so the head does not jump when one follows the other. Single also demands exactly
        // one state for each trigger.
        foreach (var (state, from, to) in new[] { ("on", 0f, 180f), ("off", 180f, 0f) })
        {
            var clip = animator.states.Single(s => s.trigger == state).clip!;
            Assert.Equal(state, clip.name);
            Assert.NotNull(model.Find(clip.path));
            // The build accepts a turn only if it lasts over one second, and the finished clip has
            // to keep to the same limit.
            Assert.True(clip.length > 1);
            Assert.Equal((from, to), (clip.EulerAt(0).Y, clip.EulerAt(clip.length).Y));
        }
        // The eye lies below the head in the tree of parts, so it is carried along when the head
        // turns.
        Assert.NotNull(model.Find("owl/head/eye_left"));
        // Unloading is a static call that covers all bundles, so none loaded here is still open
        // when another test loads the same file.
        AssetBundle.UnloadAllAssetBundles(true);
    }

    [Fact]
    public void Every_page_is_rated_good_and_has_a_print_sheet_at_150_dpi()
    {
        Assert.Empty(sample.Result.Warnings);
        var sheets = Directory.GetFiles(Path.Combine(sample.Root, "print"), "*.png");
        // Each effect stands for one page, and pages with the type "none" get a sheet as well.
        Assert.Equal(sample.Effects.Count(), sheets.Length);
        foreach (var sheet in sheets)
        {
            var png = File.ReadAllBytes(sheet);
            // A PNG's pHYs chunk has its four-letter type followed by the horizontal pixels per
            // metre as a big-endian number, hence the step of 4. The value is 150 / 0.0254 =
            // 5905.5, rounded up to 5906.
            int at = png.AsSpan().IndexOf("pHYs"u8);
            Assert.True(at > 0, sheet);
            Assert.Equal(5906u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 4))); // 150 dpi in pixels per metre
            using var m = Cv2.ImRead(sheet);
            // This is A4 at 150 dpi: 210 mm / 25.4 × 150 gives 1240 pixels and 297 mm gives 1754.
            Assert.Equal((1240, 1754), (m.Cols, m.Rows));
        }
    }

    [Fact]
    public void Every_bundle_loads_and_holds_the_template_the_content_loader_asks_for()
    {
        using var w = new World();
        // The kinds are registered before any bundle is loaded, as the templates hold components
        // of the app such as PlayTheVideo and VideoPlayerHelper, which are asked for below.
        Kovra.App.Ar.AppComponentKinds.RegisterAll();
        foreach (var (book, effect) in sample.Effects)
        {
            var type = (string)effect["typeContent"]!;
            // A page with the type "none" has no bundle address, so there is nothing to load.
            if (type == "none") continue;
            var path = Path.Combine(sample.Root, "content", "android", (string)effect["bundleurl"]!);
            var op = w.Wait(AssetBundle.LoadFromFileAsync(path));
            Assert.True(op.error is null, op.error);
            // Templates go either by the page's alias or by a fixed name for the type. A
            // "videoalpha" page uses its alias if isVideo is set and the shared "videoalpha"
            // otherwise. For types that give null, only the loading of the bundle itself is
            // checked.
            string? wanted = type switch
            {
                "bundle" or "bundlevideo" => (string)effect["alias"]!,
                "video" => "ChromaKeyVideo",
                "videoalpha" => (bool)effect["isVideo"]! ? (string)effect["alias"]! : "videoalpha",
                "img" => "image",
                "gif" => "gif",
                _ => null,
            };
            if (wanted is not null)
            {
                var t = w.Wait(op.assetBundle!.LoadAssetAsync(wanted));
                Assert.True(t.asset is not null, $"{path}: {t.error}");
                if (type == "video")
                {
                    var mat = t.asset.GetComponentsInChildren<Kovra.Engine.Rendering.MeshRenderer>(true)[0].sharedMaterial!;
                    Assert.All(new[] { "_DChroma", "_DChromaT", "_DLuma", "_DLumaT", "_KeyColor" }, p => Assert.True(mat.HasProperty(p), p));
                    Assert.NotNull(t.asset.GetComponent<Kovra.App.Ar.PlayTheVideo>());
                }
                if (type == "videoalpha")
                {
                    // The helper's references must come back from the file pointing into this very
                    // template: the button's parent has to be the same object as the panel, and
                    // the video's root has to lie under the template.
                    var helper = t.asset.GetComponent<Kovra.App.Ar.VideoPlayerHelper>()!;
                    Assert.NotNull(helper.videoPlayer);
                    Assert.False(helper.btnTemplate!.activeSelf);
                    Assert.Same(helper.panelBtn, helper.btnTemplate.transform.parent);
                    Assert.NotNull(helper.btnTemplate.GetComponent<Kovra.App.Ar.VideoButtonPlay>());
                    Assert.True(helper.uiRootVideo!.transform.IsChildOf(t.asset.transform));
                }
                if (type == "gif")
                {
                    // Frames and delays are parallel arrays, one delay for each frame, so their
                    // lengths must agree. More than one frame is needed for anything to move.
                    var anim = t.asset.GetComponentInChildren<Kovra.Engine.Rendering.TextureAnimation>(true)!;
                    Assert.True(anim.frames.Length > 1);
                    Assert.Equal(anim.frames.Length, anim.delays.Length);
                    Assert.All(anim.frames, f => Assert.True(f.width > 0));
                }
                if (type == "bundle")
                    Assert.NotEmpty(t.asset.transform.GetChild(0).gameObject.GetComponentsInChildren<Kovra.Engine.Rendering.MeshFilter>(true));
            }
            // Unloading after each page keeps the pages apart: an asset found for one cannot have
            // come from the bundle of the page before.
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    [Fact]
    public void The_planet_s_caption_and_sign_follow_the_reader_s_language()
    {
        using var w = new World();
        Kovra.App.Ar.AppComponentKinds.RegisterAll();
        var effect = sample.Effects.Select(e => e.Effect).First(e => (string)e["alias"]! == "kosmos_planet");
        var op = w.Wait(AssetBundle.LoadFromFileAsync(Path.Combine(sample.Root, "content", "android", (string)effect["bundleurl"]!)));
        var template = w.Wait(op.assetBundle!.LoadAssetAsync("kosmos_planet")).asset!;
        // The caption and sign are read from a live copy, not from the template, as the app shows
        // a copy to the reader.
        var planet = Kovra.Engine.EngineObject.Instantiate(template);
        var caption = planet.transform.Find("caption")!.GetComponent<Kovra.Engine.Rendering.TextMesh>()!;
        var sign = planet.transform.Find("sign")!.GetComponent<Kovra.Engine.Rendering.SpriteRenderer>()!;
        var signs = new Dictionary<Kovra.App.Localisation.Language, string>();
        foreach (var (lang, text) in new[]
        {
            (Kovra.App.Localisation.Language.English, "The ringed planet"),
            (Kovra.App.Localisation.Language.Russian, "Планета с кольцами"),
            (Kovra.App.Localisation.Language.Belarus, "Планета з кольцамі"),
        })
        {
            // Nothing runs between setting the language and reading the caption, so both caption
            // and sign must follow the change at once, without waiting for a further frame.
            Kovra.App.Localisation.LanguageManager.currentLang = lang;
            Assert.Equal(text, caption.text);
            Assert.NotNull(sign.sprite);
            signs[lang] = sign.sprite!.texture.name;
        }
        // A sign that stayed the same would give one texture name three times, so three different
        // names prove that it changes with each language.
        Assert.Equal(3, signs.Values.Distinct().Count());
        Assert.Contains("_en", signs[Kovra.App.Localisation.Language.English]);
        AssetBundle.UnloadAllAssetBundles(true);
    }

    [Fact]
    public void The_tracker_finds_every_page_in_a_straight_on_frame()
    {
        foreach (var book in sample.Catalogue["Journals"]!.AsArray())
        {
            var namePath = (string)book!["namePath"]!;
            // Page files are numbered from 01 in the order of the catalogue's entries, so alias i
            // belongs to the file numbered i + 1.
            var aliases = book["Bundles"]!.AsArray().Select(e => (string)e!["alias"]!).ToList();
            using var camera = new HeldCamera();
            using var tracker = new ImageTracker(camera);
            var ds = tracker.CreateDataSet();
            // The data set has to be loaded before it is activated, and it is active before the
            // tracker starts, so the first frame shown can already be matched.
            Assert.True(ds.Load(Path.Combine(sample.Root, "content", "android", namePath, namePath + ".xml"), out var error), error);
            Assert.True(tracker.ActivateDataSet(ds));
            Assert.True(tracker.Start());
            var found = new HashSet<string>();
            for (int i = 0; i < aliases.Count; i++)
            {
                // The page is held in front of the camera until it is found (as a reader would), at most a few seconds.
                using (var page = Cv2.ImRead(Path.Combine(sample.Root, "sources", namePath, "pages", $"{i + 1:00}.png")))
                    camera.Show(StraightOn(page));
                // Each page gets ten seconds of its own. The loop polls every 10 ms and ends as
                // soon as the alias turns up, so only a page that is not found costs the full
                // time.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !found.Contains(aliases[i]))
                {
                    // Any status from Detected upwards counts. The set ignores repeats, as one
                    // page may report several changes while it is held.
                    foreach (var ch in tracker.DrainEvents().Changes)
                        if (ch.Current >= TrackingStatus.Detected) found.Add(ch.Target.Name);
                    Thread.Sleep(10);
                }
                // An empty desk in the same colour is shown for a moment between pages, so that
                // the next page comes into view afresh instead of replacing the last one directly.
                camera.Show(new Mat(480, 640, MatType.CV_8UC3, new Scalar(90, 100, 110)));
                Thread.Sleep(100);
            }
            tracker.Stop();
            Assert.Equal(aliases.Order(), found.Order());
        }
    }

    /// <summary>
    /// Each page is drawn under several random conditions and the result is sorted into three
    /// outcomes: right, missed, or wrong. Misses are tolerated within limits, but a wrong page or a
    /// badly placed one is not tolerated at all.
    /// </summary>
    [Fact]
    public void The_tracker_finds_every_page_under_the_tracker_bench_s_frame_conditions()
    {
        // Frames drawn as the tracker bench draws them: tilted up to 65 degrees, turned, the page 15 to 100%
        // of the frame's height, half of them partly covered, noise, blur, JPEG and uneven light.
        const int framesPerPage = 4;
        // The fixed seed gives the same series of conditions on every run, so a failure can be
        // repeated. Adding a page or changing the frames per page shifts the conditions of all the
        // frames after it.
        var rng = new Random(77);
        var missed = new List<string>();
        var wrong = new List<string>();
        int frames = 0;
        foreach (var book in sample.Catalogue["Journals"]!.AsArray())
        {
            var namePath = (string)book!["namePath"]!;
            var targets = MarkerDatabaseIo.Read(Path.Combine(sample.Root, "content", "android", namePath, namePath + ".xml"));
            using var recognizer = new Recognizer(targets, new LshIndex(targets));
            using var refiner = new TemplateRefiner();
            for (int p = 0; p < targets.Count; p++)
            {
                // Target p of the marker database is taken to be page p + 1 of the folder, so the
                // database must keep the order of the page files.
                using var page = BenchPage(Path.Combine(sample.Root, "sources", namePath, "pages", $"{p + 1:00}.png"));
                for (int k = 0; k < framesPerPage; k++)
                {
                    // The counter does two jobs: it gives each frame a number of its own, 5000,
                    // 5001 and so on, and it ends as the total that the limit on misses is worked
                    // out from.
                    var c = FrameConditions.Random(rng, 5000 + frames++);
                    // The corners are computed before drawing and used for it, so they are the
                    // true position that the recogniser's answer is measured against below.
                    var corners = SyntheticFrames.Corners(c, page.Rows / (double)page.Cols);
                    using var frame = SyntheticFrames.Render(page, corners, c);
                    using var grey = new Mat();
                    Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
                    var found = recognizer.Recognize(grey, null, d => refiner.Confirm(grey, targets, d));
                    string what = $"{targets[p].Name} {c}";
                    // An empty answer is a miss and ends this frame, since the lines below need a
                    // first match to look at.
                    if (found.Count == 0) { missed.Add(what); continue; }
                    var t = targets[found[0].Target];
                    // The match's homography carries the corners of the target's reference picture
                    // into the frame. The error is the mean distance of the four from the true
                    // corners: if each is off by 12 across and 16 down, it is 20 pixels, which
                    // just passes.
                    var at = Homography.Corners(found[0].H, t.RefWidth, t.RefHeight);
                    double error = Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(at[i].X - corners[i].X, 2) + Math.Pow(at[i].Y - corners[i].Y, 2)));
                    if (found[0].Target != p || error > 20) wrong.Add($"{what}: {t.Name}, {error:F0} px off");
                }
            }
            // The targets' images serve all pages of the book, so they are released only after the
            // last frame.
            foreach (var t in targets) t.DisposeImages();
        }
        Assert.Empty(wrong);
        // The bench's own generated pages are found in about 99% of such frames; a far, steep or
        // blurred frame may be missed now and then, a weak page would be missed again and again.
        Assert.True(missed.Count <= frames / 20, string.Join("\n", missed));
        // Every entry starts with the target's name, so cutting at the first space groups the
        // misses by page. With 4 frames a page, fewer than 4 / 2 = 2 allows each page one miss at
        // most, even if the total is within its limit.
        Assert.All(missed.GroupBy(m => m.Split(' ')[0]), g => Assert.True(g.Count() < framesPerPage / 2, string.Join("\n", g)));
    }

    /// <summary>A page at the width of the bench's generated pages, so its frames are rendered as theirs are.</summary>
    private static Mat BenchPage(string file)
    {
        // The height follows from the page's own proportions: 1200 x 1700 becomes 600 x 850. The
        // full picture is released here, and the caller owns the one returned.
        using var full = Cv2.ImRead(file);
        var page = new Mat();
        Cv2.Resize(full, page, new OpenCvSharp.Size(600, (int)Math.Round(600.0 * full.Rows / full.Cols)), 0, 0, InterpolationFlags.Area);
        return page;
    }

    /// <summary>The page seen from straight above, filling most of a 640x480 camera picture on a plain desk.</summary>
    private static Mat StraightOn(Mat page)
    {
        var frame = new Mat(480, 640, MatType.CV_8UC3, new Scalar(90, 100, 110));
        // A height of 420 leaves 30 pixels of desk above and below in a picture 480 high. The
        // width keeps the page's proportions and is centred: a page of 600 x 840 becomes 300 wide
        // and starts at x = 170.
        int h = 420, w = (int)Math.Round(h * page.Cols / (double)page.Rows);
        using var small = new Mat();
        Cv2.Resize(page, small, new OpenCvSharp.Size(w, h), 0, 0, InterpolationFlags.Area);
        // The region is a view onto the frame's own pixels, so copying into it draws the page on
        // the desk.
        using (var roi = new Mat(frame, new Rect((640 - w) / 2, 30, w, h))) small.CopyTo(roi);
        return frame;
    }

    [Fact]
    public void Generated_media_decode_gifs_videos_sounds_and_models()
    {
        var android = Path.Combine(sample.Root, "content", "android");
        using (var gif = File.OpenRead(Path.Combine(android, "kosmos", "kosmos_stars.gif")))
        {
            var frames = StbImageSharp.ImageResult.AnimatedGifFramesFromStream(gif).ToList();
            Assert.Equal(8, frames.Count);
            Assert.All(frames, f => Assert.Equal((96, 96, 120), (f.Width, f.Height, f.DelayInMs)));
        }
        using (var video = new VideoCapture(Path.Combine(android, "kosmos", "kosmos_rocket.mp4")))
        {
            Assert.True(video.IsOpened());
            Assert.Equal((320, 180), (video.FrameWidth, video.FrameHeight));
            using var frame = new Mat();
            Assert.True(video.Read(frame));
            // At takes the row first, so this is a point near the lower left corner, away from the
            // middle of the picture. OpenCV stores blue, green, red, so Item1 is green; the limits
            // are loose because video compression shifts colours slightly.
            var px = frame.At<Vec3b>(170, 5);
            Assert.True(px.Item1 > 200 && px.Item0 < 60 && px.Item2 < 60, "the green screen is green");
        }
        var mp3 = Kovra.Engine.Media.SoundFileInfo.Probe(Path.Combine(android, "kosmos", "kosmos_music.mp3"));
        Assert.Equal("mp3", mp3?.Format);
        // The length is checked within half a second of 8, as an MP3 is made of whole frames and
        // seldom matches a round length exactly.
        Assert.InRange(mp3!.LengthSeconds, 7.5, 8.5);
        var tree = Kovra.Engine.Rendering.GltfModel.Parse(File.ReadAllBytes(Path.Combine(android, "forest", "forest_tree.glb")));
        Assert.Equal(["tree"], tree.Roots.Select(r => r.Name));
        Assert.Equal("crown", Assert.Single(tree.Roots[0].Children).Name);
    }

    /// <summary>
    /// The command is run on its own over the bare page pictures, without the library build, and
    /// names both output files after the "forest" it is given.
    /// </summary>
    [Fact]
    public void The_markers_command_still_compiles_a_pages_folder()
    {
        using var dir = new TempFolder();
        var pages = Path.Combine(sample.Root, "sources", "forest", "pages");
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, MarkersCommand.Run(pages, dir.Path, "forest", 0.21f, o, e));
        Assert.True(File.Exists(Path.Combine(dir.Path, "forest.xml")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "forest.dat")));
    }

    [Fact]
    public void Every_link_of_the_catalogue_opens_a_page_of_the_library_s_site_that_says_what_it_is()
    {
        var info = sample.Catalogue["Info"]!.AsObject();
        var links = info.Where(kv => kv.Key.StartsWith("url", StringComparison.Ordinal)).ToList();
        // The exact count guards the loop below, which would pass without checking anything if the
        // keys were renamed or missing.
        Assert.Equal(10, links.Count);
        foreach (var (key, value) in links)
        {
            var address = (string)value!;
            // Relative to the catalogue ("/upload/kovra.json"), as the content area is.
            Assert.StartsWith("../site/", address);
            // Cutting off the prefix turns "../site/test-pages.html" into "test-pages.html", which
            // is then looked up in the library's site folder.
            var file = Path.Combine(sample.Root, "site", address["../site/".Length..]);
            Assert.True(File.Exists(file), $"{key}: {address}");
            var html = File.ReadAllText(file);
            Assert.Contains("<meta charset=\"utf-8\">", html);
            // The heading needs at least five characters of plain text with no tag inside, so an
            // empty or stub heading fails.
            Assert.Matches("<h1>[^<]{5,}</h1>", html);
        }
        Assert.DoesNotContain("example.org", File.ReadAllText(Path.Combine(sample.Root, "upload", "kovra.json")));
        // The test pages' page lists every printable page, at the address the server gives it.
        var tests = File.ReadAllText(Path.Combine(sample.Root, "site", "test-pages.html"));
        foreach (var sheet in Directory.GetFiles(Path.Combine(sample.Root, "print")))
            Assert.Contains($"href=\"../print/{Path.GetFileName(sheet)}\"", tests);
    }

    /// <summary>
    /// The site's address is the content address with its last folder changed to "site/". This must
    /// hold for a relative path, for one with a placeholder, which is kept as it stands, for a full
    /// address with a port, and for an address without a closing slash.
    /// </summary>
    [Fact]
    public void The_site_lies_beside_the_content_area_wherever_that_is()
    {
        Assert.Equal("../site/", SampleSite.Address(LibraryBuilder.DefaultProd));
        Assert.Equal("${SERVER}/site/", SampleSite.Address("${SERVER}/content/"));
        Assert.Equal("http://127.0.0.1:8000/site/", SampleSite.Address("http://127.0.0.1:8000/content/"));
        Assert.Equal("https://books.example/kovra/site/", SampleSite.Address("https://books.example/kovra/content"));
    }

    [Fact]
    public void Sizes_are_megabytes_of_the_files_the_app_downloads()
    {
        foreach (var (book, effect) in sample.Effects.Where(e => (string)e.Effect["typeContent"]! is "img" or "gif"))
        {
            var android = Path.Combine(sample.Root, "content", "android");
            long bytes = new FileInfo(Path.Combine(android, (string)effect["bundleurl"]!)).Length + new FileInfo(Path.Combine(android, (string)effect["contenturl"]!)).Length;
            // Sound is optional. An empty address has to be skipped, because joined to the folder
            // it would give the folder itself, and asking for the length of that throws.
            if (((string)effect["urlAudio"]!).Length > 0) bytes += new FileInfo(Path.Combine(android, (string)effect["urlAudio"]!)).Length;
            // The expected size goes through the builder's own conversion, so the floats can be
            // compared exactly.
            Assert.Equal(LibraryBuilder.Megabytes(bytes), (float)effect["size"]!);
        }
    }
}
