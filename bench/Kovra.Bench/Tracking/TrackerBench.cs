using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kovra.Tracking;
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// Accuracy and speed of the tracker on a labelled synthetic suite, against a brute-force
/// ORB + BFMatcher + RANSAC baseline measured on the same frames in the same run.
/// </summary>
internal static class TrackerBench
{
    /// <summary>
    /// A distractor has Page -1 and null Corners. Otherwise Page indexes the page list and Corners
    /// holds the true corners in frame pixels.
    /// </summary>
    private sealed record Frame(Mat Image, int Page, Point2f[]? Corners, FrameConditions Conditions);

    private sealed record Score(double Recall, double FalsePositiveRate, double MedianCornerError, double MedianMs, double P90Ms, int Positives, int Negatives, bool[] Hit)
    {
        /// <summary>Median time of the frames showing a page, and of the distractors.</summary>
        public double MedianPageMs { get; init; }
        public double MedianDistractorMs { get; init; }
        public double MeanMs { get; init; }
    }

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int frames = IntArg(args, "--frames", quick ? 120 : 400);
        _listFalse = args.Contains("--list-false");
        _listMissed = args.Contains("--list-missed");
        int distractors = IntArg(args, "--distractors", quick ? 100 : 400);
        // --max-height P: pages at most P percent of the frame's height (a far-page suite), 100 by default.
        double heightSpan = (IntArg(args, "--max-height", 100) - 15) / 100.0;
        int baselineFrames = IntArg(args, "--baseline-frames", quick ? 60 : 200);
        bool noBaseline = args.Contains("--no-baseline");
        bool oneLook = args.Contains("--one-look");
        // --max-occlusion P: the most of a page covered, in percent (30 by default, 40 for the photographs).
        string? outFile = StringArg(args, "--out");
        // --pages DIR: the suite's pages are the PNG/JPEG files of DIR (a book's print sheets) instead of generated ones.
        var pageFiles = StringArg(args, "--pages") is { } pagesDir ? PageFiles(pagesDir) : null;
        var counts = (StringArg(args, "--targets") ?? (pageFiles != null ? pageFiles.Count.ToString(CultureInfo.InvariantCulture) : "1,10,100,1000"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture))
            .Select(n => pageFiles == null ? n : Math.Min(n, pageFiles.Count)).Distinct().ToArray();
        // --photos: the pages frames show are real photographs (RealPhotos), the rest of each target count generated pages.
        bool real = args.Contains("--photos");
        var photos = real ? RealPhotos.Load(StringArg(args, "--photo-dir")) : [];
        double maxOcclusion = IntArg(args, "--max-occlusion", real ? 40 : 30) / 100.0;
        Cv2.SetNumThreads(1);
        var report = new StringBuilder();
        void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }

        Say($"# Tracker benchmark ({(quick ? "quick" : "full")}, {(real ? $"{photos.Count} real photographs" : "generated pages")}): {frames} page frames + {distractors} distractors per target count, OpenCV threads = 1");
        int maxTargets = counts.Max();
        if (args.Contains("--ratings-only"))
        {
            // The compiler's rating of each page shown, without the suite: for tuning the rating against a run's recall.
            var rater = new MarkerCompiler();
            var shownPages = real ? photos.Select(p => (p.Name, p.Page)).ToList()
                : pageFiles != null ? [.. pageFiles.Take(maxTargets).Select(f => (Path.GetFileNameWithoutExtension(f), ReadPage(f)))]
                : [.. Enumerable.Range(0, Math.Min(maxTargets, 40)).Select(i => ("page" + i.ToString("D4", CultureInfo.InvariantCulture), SyntheticPage.Generate(1000 + i, 600, 800)))];
            foreach (var (name, page) in shownPages)
            {
                var rating = rater.CompilePage(name, page).Rating;
                Console.WriteLine($"{name}\t{rating.Score}\t{rating.Warning}");
            }
            return 0;
        }

        // Pages and compilation.
        // --far-views SIDE:BLUR:FEATURES,...: the compiler's far views, for trying others (needs a fresh compile, no --cache).
        var farViews = StringArg(args, "--far-views")?.Split(',').Select(v => v.Split(':')).Select(v =>
            (int.Parse(v[0], CultureInfo.InvariantCulture), double.Parse(v[1], CultureInfo.InvariantCulture), int.Parse(v[2], CultureInfo.InvariantCulture))).ToArray();
        // --close-features N: features kept from the page seen twice the reference's size; --close-views SCALE:LEVELS:FEATURES,...:
        // the compiler's close views, for trying others (both need a fresh compile).
        var closeViews = StringArg(args, "--close-views")?.Split(',').Select(v => v.Split(':')).Select(v =>
            (double.Parse(v[0], CultureInfo.InvariantCulture), int.Parse(v[1], CultureInfo.InvariantCulture), int.Parse(v[2], CultureInfo.InvariantCulture))).ToArray();
        if (closeViews == null && StringArg(args, "--close-features") is { } closeFeatures)
            closeViews = [(2, 3, int.Parse(closeFeatures, CultureInfo.InvariantCulture))];
        var compiler = new MarkerCompiler { FarViews = farViews ?? OrbFeatures.FarViews, CloseViews = closeViews ?? OrbFeatures.CloseViews };
        var pages = new List<Mat>();
        var targets = new List<TargetData>();
        var compileMs = new List<double>();
        var sw = new Stopwatch();
        // --cache DIR keeps the compiled pages between runs that do not change the compiler.
        string? cache = StringArg(args, "--cache");
        string? cached = cache == null ? null : Path.Combine(cache, $"{(real ? "photos" : "bench")}{maxTargets.ToString(CultureInfo.InvariantCulture)}.xml");
        bool fromCache = cached != null && File.Exists(cached);
        if (fromCache) targets.AddRange(MarkerDatabaseIo.Read(cached!));
        for (int i = 0; i < maxTargets; i++)
        {
            var page = i < photos.Count ? photos[i].Page : pageFiles == null ? SyntheticPage.Generate(1000 + i, 600, 800) : ReadPage(pageFiles[i]);
            pages.Add(page);
            if (fromCache) continue;
            sw.Restart();
            var (t, _) = compiler.CompilePage(i < photos.Count ? photos[i].Name : "page" + i.ToString("D4", CultureInfo.InvariantCulture), page);
            compileMs.Add(sw.Elapsed.TotalMilliseconds);
            targets.Add(t);
        }
        if (cached != null && !fromCache)
        {
            Directory.CreateDirectory(cache!);
            MarkerDatabaseIo.Write(cached, targets);
        }
        if (fromCache) compileMs.Add(double.NaN);
        string dir = Path.Combine(Path.GetTempPath(), "kovra-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        string xml = Path.Combine(dir, "bench.xml");
        MarkerDatabaseIo.Write(xml, targets);
        long datBytes = new FileInfo(Path.ChangeExtension(xml, ".dat")).Length;
        var loadMs = new List<double>();
        for (int rep = 0; rep < 3; rep++)
        {
            sw.Restart();
            var loaded = MarkerDatabaseIo.Read(xml);
            loadMs.Add(sw.Elapsed.TotalMilliseconds / loaded.Count);
            foreach (var t in loaded) t.DisposeImages();
        }
        Say("");
        Say($"compile: median {Median(compileMs):F1} ms/page (goal <= 300); .dat {datBytes / 1024.0 / maxTargets:F1} KB/page (goal <= 150); load {loadMs.Min():F2} ms/page (goal <= 10)");
        Say($"features per page: median {Median(targets.Select(t => (double)t.Count).ToList()):F0}");

        Say("");
        // A frame showing a page is recognised as soon as one look finds it; a frame without one takes
        // every look, far and steep pages' included, before it is given up: the two are medians apart,
        // and the overall median lies between them by the suite's share of distractors.
        Say("| targets | recogniser | recall | false pos. | median corner err px | median ms | median ms, page frames | median ms, distractors | p90 ms | frames |");
        Say("|---|---|---|---|---|---|---|---|---|---|");
        using var refiner = new TemplateRefiner();
        var breakdowns = new List<(int N, FrameConditions?[] Conditions, bool[] Hit)>();
        var perPage = new List<(int N, int[] Pages, bool[] Hit)>();
        var stageLines = new List<string>();
        var processorLines = new List<string>();
        var lookLines = new List<string>();
        // --close-ups N: frames of pages held near the camera, seen 1.2-3.2 times larger than their reference (none: 0).
        int closeUps = IntArg(args, "--close-ups", quick ? 60 : 200);
        var closeUpLines = new List<string>();
        foreach (int n in counts)
        {
            var active = targets.Take(n).ToArray();
            var suite = BuildSuite(pages, real ? Math.Min(n, photos.Count) : n, frames, distractors, heightSpan, seed: IntArg(args, "--seed", 77), maxOcclusion);
            var lsh = StringArg(args, "--lsh")?.Split(':').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var index = lsh == null ? new LshIndex(active) : new LshIndex(active, lsh[0], lsh[1], lsh.Length > 2 ? lsh[2] : 0, false);
            var times = new StageTimes();
            using var defaults = new Recognizer(active, index);
            using var recognizer = new Recognizer(active, index)
            {
                Times = times, UpscaleWhenNothingFound = !oneLook, SearchOutlines = !args.Contains("--no-outlines"),
                MinVotes = IntArg(args, "--min-votes", defaults.MinVotes), MinInliers = IntArg(args, "--min-inliers", defaults.MinInliers),
                MinInlierShare = IntArg(args, "--min-inlier-share", (int)Math.Round(defaults.MinInlierShare * 100)) / 100.0,
                ShortlistVotes = IntArg(args, "--shortlist-votes", defaults.ShortlistVotes), MaxCandidates = IntArg(args, "--candidates", defaults.MaxCandidates),
                FarCandidates = IntArg(args, "--far-candidates", defaults.FarCandidates),
                PageRatio = IntArg(args, "--page-ratio", (int)Math.Round(defaults.PageRatio * 100)) / 100f,
                ClusterRadius = IntArg(args, "--cluster-radius", (int)Math.Round(defaults.ClusterRadius * 100)) / 100.0,
                FrameFeatures = IntArg(args, "--frame-features", defaults.FrameFeatures), FrameLevels = IntArg(args, "--frame-levels", defaults.FrameLevels),
                EnlargedFeatures = IntArg(args, "--enlarged-features", defaults.EnlargedFeatures), EnlargedLevels = IntArg(args, "--enlarged-levels", defaults.EnlargedLevels),
                MinLayoutCorrelation = IntArg(args, "--min-layout", (int)Math.Round(defaults.MinLayoutCorrelation * 100)) / 100f,
                MaxOutlineProposals = IntArg(args, "--outline-proposals", defaults.MaxOutlineProposals),
                StretchDirections = IntArg(args, "--stretch-directions", defaults.StretchDirections),
                Stretch = IntArg(args, "--stretch", (int)Math.Round(defaults.Stretch * 100)) / 100.0,
                RectifiedOutlines = IntArg(args, "--rectified-outlines", defaults.RectifiedOutlines),
                GuidedFrom = IntArg(args, "--guided-from", defaults.GuidedFrom), GuidedInliers = IntArg(args, "--guided-inliers", defaults.GuidedInliers),
                GuidedDistance = IntArg(args, "--guided-distance", defaults.GuidedDistance), GuidedRadius = IntArg(args, "--guided-radius", (int)defaults.GuidedRadius),
                ZoomCandidates = IntArg(args, "--zoom-candidates", defaults.ZoomCandidates), ZoomCropSide = IntArg(args, "--zoom-crop", defaults.ZoomCropSide), Zoom = IntArg(args, "--zoom", (int)Math.Round(defaults.Zoom * 10)) / 10f,
                ZoomFeatures = IntArg(args, "--zoom-features", defaults.ZoomFeatures), ZoomLevels = IntArg(args, "--zoom-levels", defaults.ZoomLevels),
                ZoomFastThreshold = IntArg(args, "--zoom-fast", defaults.ZoomFastThreshold),
                ZoomPageRatio = IntArg(args, "--zoom-ratio", (int)Math.Round(defaults.ZoomPageRatio * 100)) / 100f,
                ZoomReprojection = IntArg(args, "--zoom-reprojection", (int)defaults.ZoomReprojection),
                ZoomFromInliers = IntArg(args, "--zoom-inliers", defaults.ZoomFromInliers), ZoomClusterVotes = IntArg(args, "--zoom-cluster", defaults.ZoomClusterVotes),
            };
            long checkTicks = 0;
            var ours = Evaluate(suite, active, grey =>
            {
                var found = recognizer.Recognize(grey, null, d =>
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var r = refiner.Confirm(grey, active, d);
                    checkTicks += Stopwatch.GetTimestamp() - t0;
                    return r;
                });
                return found.Count == 0 ? null : (found[0].Target, found[0].H);
            });
            Say(Row(n, "LSH index + template check", ours, suite.Count));
            stageLines.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {string.Join(" | ", StageTimes.Names.Select((_, k) => times.MillisecondsPerFrame(k).ToString("F1", CultureInfo.InvariantCulture)))} | {checkTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, times.Frames):F1} | {100.0 * times.SecondLooks / Math.Max(1, times.Frames):F0}% |"));
            recognizer.Times = null;
            if (args.Contains("--why")) Why(suite, ours.Hit, active, recognizer, refiner, Say, index);
            // The same frames as the tracker searches them while no page is followed: the first look on every
            // frame, and when it finds nothing one of the costly looks, in turn (the tracker's budget runs fewer).
            int nextLook = 0;
            // Each frame's first look and the costly look it got (-1 for none), with their times.
            var looksTaken = new List<(double FirstMs, int Look, double LookMs)>(suite.Count);
            var inTurn = Evaluate(suite, active, grey =>
            {
                Func<Detection, Detection?> confirm = d => refiner.Confirm(grey, active, d);
                long t0 = Stopwatch.GetTimestamp();
                var found = recognizer.RecognizeFirst(grey, null, confirm);
                double firstMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                int look = -1;
                double lookMs = 0;
                if (found.Count == 0 && recognizer.FarLookCount > 0)
                {
                    look = nextLook;
                    t0 = Stopwatch.GetTimestamp();
                    found = recognizer.RecognizeFar(grey, nextLook, null, confirm);
                    lookMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    nextLook = found.Count > 0 ? 0 : (nextLook + 1) % recognizer.FarLookCount;
                }
                looksTaken.Add((firstMs, look, lookMs));
                return found.Count == 0 ? null : (found[0].Target, found[0].H);
            });
            Say(Row(n, "costly looks in turn", inTurn, suite.Count));
            lookLines.AddRange(LooksInTurn(n, recognizer, looksTaken, inTurn.MedianMs));
            var (live, cpuMs) = ThroughProcessor(suite, active);
            Say(Row(n, "frame processor, 30 fps", live, suite.Count));
            processorLines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{n} targets: median {live.MedianMs:F1} ms, mean {live.MeanMs:F1} ms a frame (costly looks in turn: median {inTurn.MedianMs:F1}, mean {inTurn.MeanMs:F1}); processor time of the process {cpuMs:F1} ms a frame"));
            if (closeUps > 0)
                CloseUps.Run(pages, active, real ? Math.Min(n, photos.Count) : n, closeUps, IntArg(args, "--seed", 77), grey =>
                {
                    var found = recognizer.Recognize(grey, null, args.Contains("--raw") ? null : d => refiner.Confirm(grey, active, d));
                    return found.Count == 0 ? null : (found[0].Target, found[0].H);
                }, closeUpLines.Add, args.Contains("--why-close") ? (grey, page, truth, scale, found) => WhyClose(grey, page, truth, scale, found, active, recognizer, refiner, compiler.CloseViews.Sum(v => v.Features)) : null);
            breakdowns.Add((n, suite.Select(f => f.Page >= 0 ? f.Conditions : null).ToArray(), ours.Hit));
            perPage.Add((n, suite.Select(f => f.Page).ToArray(), ours.Hit));
            if (noBaseline)
            {
                foreach (var f in suite) f.Image.Dispose();
                continue;
            }
            int bf = n >= 1000 ? Math.Min(baselineFrames, 12) : baselineFrames;
            var subset = suite.Where((_, i) => i % Math.Max(1, suite.Count / bf) == 0).Take(bf).ToList();
            using var baseline = new BruteForceBaseline(active);
            var bs = Evaluate(subset, active, grey => baseline.Recognize(grey));
            Say(Row(n, "brute force (baseline)", bs, subset.Count));
            var oursSub = Evaluate(subset, active, grey =>
            {
                var found = recognizer.Recognize(grey, null, d => refiner.Confirm(grey, active, d));
                return found.Count == 0 ? null : (found[0].Target, found[0].H);
            });
            Say(Row(n, "LSH on the baseline's frames", oursSub, subset.Count));
            Say($"|   | speed-up over brute force | {bs.MedianMs / oursSub.MedianMs:F1}x | recall diff {(oursSub.Recall - bs.Recall) * 100:+0.0;-0.0} pts |  |  |  |  |  |  |");
            foreach (var f in suite) f.Image.Dispose();
        }

        Say("");
        Say("The frame processor at 30 frames a second (the app's search on its budget, on the camera's clock: the suite's frames in order,");
        Say("page frames first; a frame whose shares have no credit left costs only the following of pages found):");
        Say("");
        foreach (var line in processorLines) Say("- " + line);
        Say("");
        Say("Where a frame's time goes (mean ms per frame over the suite, LSH index + template check):");
        Say("");
        Say("| targets | " + string.Join(" | ", StageTimes.Names) + " | template check | frames with a second look |");
        Say("|---|" + string.Concat(StageTimes.Names.Select(_ => "---|")) + "---|---|");
        foreach (var line in stageLines) Say(line);
        Say("");
        Say("Costly looks in turn, by the look a frame got (the frames about the row's median are the ones to make cheaper):");
        Say("");
        Say("| targets | look | frames | median ms, first look | median ms, the look | frames at or under the row's median | frames within 2 ms of it |");
        Say("|---|---|---|---|---|---|---|");
        foreach (var line in lookLines) Say(line);
        Say("");
        Breakdown(breakdowns, Say);
        Say("");
        if (closeUpLines.Count > 0)
        {
            CloseUps.Header(Say);
            foreach (var line in closeUpLines) Say(line);
            Say("");
        }
        // The ratings the compiler gives the pages shown (compiled again when they came from the cache).
        var ratings = targets.Take(real ? photos.Count : Math.Min(targets.Count, 40)).Select((t, i) => compiler.CompilePage(t.Name, pages[i]).Rating).ToList();
        PerPage(perPage, targets, ratings, real ? photos.Select(p => p.Kind).ToList() : null, Say);
        Say("");
        TrackingAndJitter(pages, targets, Say);

        if (outFile != null) File.WriteAllText(outFile, report.ToString());
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// The order decides which file becomes which target, so it is ordinal and does not depend on
    /// the culture or on how the folder is listed. Numbered names need leading zeros to stay in
    /// order, since 10.png sorts before 2.png.
    /// </summary>
    private static List<string> PageFiles(string dir) =>
        [.. Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)];

    /// <summary>A page image at the generated pages' width (600 pixels), so its frames are rendered as theirs are.</summary>
    private static Mat ReadPage(string file)
    {
        using var full = Cv2.ImRead(file, ImreadModes.Color);
        // ImRead reports an unreadable file by an empty image, not by an exception, so it has to
        // be tested before the height is divided by the width.
        if (full.Empty()) throw new InvalidDataException($"Cannot read page image '{file}'.");
        var page = new Mat();
        // The height follows the sheet's own shape: 1200 by 1800 becomes 600 by 900.
        Cv2.Resize(full, page, new Size(600, (int)Math.Round(600.0 * full.Rows / full.Cols)), 0, 0, InterpolationFlags.Area);
        return page;
    }

    /// <summary>
    /// Holds the whole suite in memory because it is gone through up to three times. The caller
    /// disposes the images.
    /// </summary>
    private static List<Frame> BuildSuite(List<Mat> pages, int n, int frames, int distractors, double heightSpan, int seed, double maxOcclusion) =>
        [.. SuiteFrames(pages, n, frames, distractors, heightSpan, seed, maxOcclusion).Select(f => new Frame(f.Image, f.Page, f.Corners, f.Conditions))];

    /// <summary>
    /// The suite's frames one by one (page frames of pages 0..n-1 in turn, then distractors), for runs
    /// that look at each frame once and need not hold them all; each frame is the caller's to dispose.
    /// </summary>
    internal static IEnumerable<(Mat Image, int Page, Point2f[]? Corners, FrameConditions Conditions)> SuiteFrames(
        List<Mat> pages, int n, int frames, int distractors, double heightSpan, int seed, double maxOcclusion = 0.3)
    {
        // Page frames and distractors draw from one generator in turn, so changing the number of
        // page frames also changes the conditions of the distractors after them. The same
        // arguments give the same suite again.
        var rng = new Random(seed);
        for (int i = 0; i < frames; i++)
        {
            // Pages take turns: with 10 pages, frame 23 shows page 3. When there are fewer frames
            // than pages, the later pages are active but never shown.
            int page = i % n;
            var c = FrameConditions.Random(rng, 5000 + i, heightSpan, maxOcclusion);
            var corners = SyntheticFrames.Corners(c, pages[page].Rows / (double)pages[page].Cols);
            yield return (SyntheticFrames.Render(pages[page], corners, c), page, corners, c);
        }
        for (int i = 0; i < distractors; i++)
        {
            // The numbers start at 90000 to stay apart from those of the page frames, which start
            // at 5000. The height and occlusion limits are not passed on, as there is no page for
            // them to act on.
            var c = FrameConditions.Random(rng, 90000 + i);
            yield return (SyntheticFrames.Render(null, null, c), -1, null, c);
        }
    }

    /// <summary>
    /// The "costly looks in turn" row split by the costly look each frame got (none: found by the first look, or no
    /// costly looks): how many frames, their first look's and that look's median times, and how many of them lie at or
    /// under the row's median and within 2 ms of it.
    /// </summary>
    private static IEnumerable<string> LooksInTurn(int n, Recognizer recognizer, List<(double FirstMs, int Look, double LookMs)> taken, double median)
    {
        for (int look = -1; look < recognizer.FarLookCount; look++)
        {
            var these = taken.Where(x => x.Look == look).ToList();
            if (these.Count == 0) continue;
            string name = look < 0 ? "none" : look == 0 ? "enlarged" : look == 1 ? "outline search"
                : look < 2 + recognizer.StretchDirections ? string.Create(CultureInfo.InvariantCulture, $"stretched at {180.0 * (look - 2) / recognizer.StretchDirections:0} deg")
                : "rectified outlines";
            yield return string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {name} | {these.Count} | {Median(these.Select(x => x.FirstMs).ToList()):F1} | {(look < 0 ? "-" : Median(these.Select(x => x.LookMs).ToList()).ToString("F1", CultureInfo.InvariantCulture))} | {these.Count(x => x.FirstMs + x.LookMs <= median)} | {these.Count(x => Math.Abs(x.FirstMs + x.LookMs - median) <= 2)} |");
        }
    }

    /// <summary>
    /// The suite's frames as the app's tracker takes them from a camera at 30 frames a second: one frame processor
    /// with the tracker's own options, whose search for pages runs on its budget (a share of a core for the first
    /// looks and one for the costly looks, earned on the camera's clock), so a frame finds only what the looks its
    /// budget paid for find. A frame counts as finding a page when the processor reports it detected or tracked
    /// there. Also the processor time of the whole process (the garbage collector's included) a frame.
    /// </summary>
    private static (Score Score, double CpuMs) ThroughProcessor(List<Frame> suite, TargetData[] active)
    {
        var set = new ActiveTargets(MakeTargets([.. active]));
        using var processor = new FrameProcessor(new TrackerOptions());
        processor.SetTargets(set, 0);
        long frameNumber = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var score = Evaluate(suite, active, grey =>
        {
            var (_, poses) = processor.Process(grey, frameNumber / 30.0, ++frameNumber);
            foreach (var pose in poses)
            {
                if (pose.Status is not (TrackingStatus.Detected or TrackingStatus.Tracked)) continue;
                var t = active[pose.Target.IndexInDataSet];
                var from = new[] { new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight) };
                using var h = Cv2.GetPerspectiveTransform(from, [.. pose.Corners.Select(c => new Point2f(c.X, c.Y))]);
                return (pose.Target.IndexInDataSet, Homography.FromMat(h));
            }
            return null;
        });
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, suite.Count);
        return (score, cpuMs);
    }

    /// <summary>Set by --list-false: every false positive is printed with its frame's conditions.</summary>
    private static bool _listFalse;

    /// <summary>Set by --list-missed (with --why): every missed page frame is printed with the true page's proposals and its conditions.</summary>
    private static bool _listMissed;

    /// <summary>
    /// Goes to the console only, so these lines are not in the report saved by --out.
    /// </summary>
    private static void ListFalse(Frame f, string what)
    {
        if (_listFalse) Console.WriteLine($"false positive: {what}; {f.Conditions}");
    }

    private static Score Evaluate(List<Frame> suite, TargetData[] active, Func<Mat, (int Target, double[] H)?> recognise)
    {
        int positives = 0, negatives = 0, hits = 0, falsePos = 0;
        var errors = new List<double>();
        var times = new List<double>();
        var pageTimes = new List<double>();
        var distractorTimes = new List<double>();
        using var grey = new Mat();
        var sw = new Stopwatch();
        var hit = new bool[suite.Count];
        int at = -1;
        foreach (var f in suite)
        {
            at++;
            Cv2.CvtColor(f.Image, grey, ColorConversionCodes.BGR2GRAY);
            sw.Restart();
            var found = recognise(grey);
            times.Add(sw.Elapsed.TotalMilliseconds);
            (f.Page < 0 ? distractorTimes : pageTimes).Add(sw.Elapsed.TotalMilliseconds);
            if (f.Page < 0) { negatives++; if (found != null) { falsePos++; ListFalse(f, $"page {found.Value.Target} on a distractor"); } continue; }
            positives++;
            if (found == null) continue;
            if (found.Value.Target != f.Page) { falsePos++; ListFalse(f, $"page {found.Value.Target} for {f.Page}"); continue; }
            var t = active[found.Value.Target];
            var c = Homography.Corners(found.Value.H, t.RefWidth, t.RefHeight);
            double e = 0;
            for (int k = 0; k < 4; k++) e += Math.Sqrt(Math.Pow(c[k].X - f.Corners![k].X, 2) + Math.Pow(c[k].Y - f.Corners[k].Y, 2));
            e /= 4;
            // A pose this far off is a wrong answer, not an inaccurate one.
            if (e > 20) { falsePos++; ListFalse(f, $"page {f.Page} {e:F0} px off"); continue; }
            hits++;
            hit[at] = true;
            errors.Add(e);
        }
        times.Sort();
        return new Score(positives == 0 ? 0 : hits / (double)positives, falsePos / (double)Math.Max(1, positives + negatives),
            errors.Count == 0 ? double.NaN : Median(errors), Median(times), times[(int)(times.Count * 0.9)], positives, negatives, hit)
        {
            MedianPageMs = pageTimes.Count == 0 ? double.NaN : Median(pageTimes),
            MedianDistractorMs = distractorTimes.Count == 0 ? double.NaN : Median(distractorTimes),
            MeanMs = times.Count == 0 ? double.NaN : times.Average(),
        };
    }

    /// <summary>
    /// --why: each missed page frame again, with the recogniser's trace of the true page, sorted by how far
    /// the page got (no index votes, too few agreeing votes, matched whole but too few agreeing, too few
    /// inliers, proposed but failed the template check), by page height and tilt.
    /// </summary>
    private static void Why(List<Frame> suite, bool[] hit, TargetData[] active, Recognizer recognizer, TemplateRefiner refiner, Action<string> say, LshIndex index)
    {
        using var orbLarge = OrbFeatures.CreateEnlarged();
        using var large = new Mat();
        string[] stages = ["no votes", "few votes", "few agreeing", "few inliers", "check failed", "wrong page first"];
        var rows = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
        using var grey = new Mat();
        for (int i = 0; i < suite.Count; i++)
        {
            var f = suite[i];
            if (f.Page < 0 || hit[i]) continue;
            int stage = 0;
            // What became of the true page in each look, and its proposals with how far off they were (for --list-missed).
            var seen = new List<string>();
            recognizer.Trace = (look, t, votes, agreeing, inliers) =>
            {
                if (t != f.Page) return;
                if (inliers >= 0 || agreeing >= 3) seen.Add($"look {look} votes {votes} agreeing {agreeing} inliers {inliers}");
                int st = inliers >= 0 ? 3 : agreeing >= 0 && votes >= 8 && agreeing < 8 && agreeing >= 3 ? 2 : 1;
                stage = Math.Max(stage, st);
            };
            Cv2.CvtColor(f.Image, grey, ColorConversionCodes.BGR2GRAY);
            bool other = false;
            var truth = TrackerDiagnosis.TruthHomography(active[f.Page], f.Corners!);
            recognizer.Recognize(grey, null, d =>
            {
                var r = refiner.Confirm(grey, active, d);
                if (d.Target == f.Page)
                {
                    stage = Math.Max(stage, 4);
                    seen.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{(d.FromOutline ? "outline" : "features")} {d.Inliers} inliers {TrackerDiagnosis.CornerError(d.H, truth, active[f.Page]):F1} px off"));
                }
                else if (r != null) other = true;
                return r;
            });
            recognizer.Trace = null;
            if (other) stage = 5;
            if (_listMissed)
            {
                bool atTruth = refiner.Confirm(grey, active, new Detection(f.Page, truth, 0, 0)) != null;
                // The enlarged look's features on the page: inside it, matched by the index to the right spot (with the
                // ratio test and without), and matched there by the page alone.
                Cv2.Resize(grey, large, new Size((int)(grey.Cols * OrbFeatures.EnlargedScale), (int)(grey.Rows * OrbFeatures.EnlargedScale)), 0, 0, InterpolationFlags.Linear);
                var counts = TrackerDiagnosis.Count(orbLarge, large, OrbFeatures.EnlargedScale, active[f.Page], truth, index, f.Page);
                var loose = TrackerDiagnosis.Count(orbLarge, large, OrbFeatures.EnlargedScale, active[f.Page], truth, index, f.Page, 1f);
                seen.Add($"enlarged: on page {counts[0]}, index right {counts[1]} ({loose[1]} without the ratio test), page alone {counts[2]}");
                Console.WriteLine($"missed: {active[f.Page].Name} {stages[stage]}; {string.Join(", ", seen)}; check at the true pose {(atTruth ? "passes" : "fails")}; "
                    + $"{TrackerDiagnosis.OutlineTrace(grey, [.. active], f.Page, truth)}; {f.Conditions}");
            }
            string h = f.Conditions.HeightFraction < 0.25 ? "height 15-25" : f.Conditions.HeightFraction < 0.35 ? "height 25-35" : "height 35-100";
            string t = f.Conditions.Tilt >= 58 ? "tilt 58-65" : f.Conditions.Tilt >= 45 ? "tilt 45-58" : "tilt 0-45";
            string o = f.Conditions.Occlusion >= 0.2 ? "covered 20-40" : "covered 0-20";
            foreach (var key in new[] { h, t, o, "all" })
            {
                if (!rows.TryGetValue(key, out var counts)) rows[key] = counts = new int[stages.Length];
                counts[stage]++;
            }
        }
        say("Missed page frames by how far the true page got:");
        say("");
        say("| frames | " + string.Join(" | ", stages) + " |");
        say("|---|" + string.Concat(stages.Select(_ => "---|")));
        foreach (var (key, counts) in rows) say($"| {key} | " + string.Join(" | ", counts) + " |");
        say("");
    }

    /// <summary>
    /// --why-close: a missed close-up again, with the recogniser's trace of the true page in each look (votes,
    /// agreeing votes, inliers), its proposals and how far off they were, the pages matched whole beside it, whether
    /// the template check passes it at its true pose, and how much of the page the frame shows.
    /// </summary>
    private static void WhyClose(Mat grey, int page, double[] truth, double scale, (int Target, double[] H)? found, TargetData[] active, Recognizer recognizer, TemplateRefiner refiner,
        int compilerClose)
    {
        var seen = new List<string>();
        var rivals = new Dictionary<int, int>();
        recognizer.Trace = (look, t, votes, agreeing, inliers) =>
        {
            if (t == page) seen.Add($"look {look} votes {votes} agreeing {agreeing} inliers {inliers}");
            else if (inliers >= 0) rivals[t] = Math.Max(rivals.GetValueOrDefault(t), agreeing);
        };
        recognizer.Recognize(grey, null, d =>
        {
            var r = refiner.Confirm(grey, active, d);
            if (d.Target == page)
                seen.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{(d.FromOutline ? "outline" : "features")} {d.Inliers} inliers {TrackerDiagnosis.CornerError(d.H, truth, active[page]):F0} px off {(r == null ? "rejected" : "confirmed")}"));
            return r;
        });
        recognizer.Trace = null;
        bool atTruth = refiner.Confirm(grey, active, new Detection(page, truth, 0, 0)) != null;
        var target = active[page];
        double visible = Homography.VisibleFraction(truth, target.RefWidth, target.RefHeight, grey.Cols, grey.Rows);
        string others = string.Join(" ", rivals.OrderByDescending(b => b.Value).Take(3).Select(b => $"{b.Key}:{b.Value}"));
        string what = found == null ? "none" : found.Value.Target == page ? "right page, off" : $"page {found.Value.Target}";
        // The first look's features that have a match on the page where the true pose puts them (nearest
        // description within 8 px, distance <= 64), by the frame's pyramid level and by the stored view matched.
        using var orb = OrbFeatures.CreateFrame();
        using var desc = new Mat();
        orb.DetectAndCompute(grey, null, out KeyPoint[] kps, desc);
        var byLevel = new int[8];
        int front = 0, close = 0, other = 0;
        if (kps.Length > 0)
        {
            var frameDesc = new ulong[kps.Length * 4];
            unsafe { new ReadOnlySpan<ulong>((void*)desc.Data, kps.Length * 4).CopyTo(frameDesc); }
            var best = Recognizer.NearestNear(target, truth, kps, frameDesc, kps.Length, 8, 64, out _);
            for (int q = 0; q < kps.Length; q++)
            {
                if (best[q] < 0) continue;
                byLevel[Math.Min(7, kps[q].Octave)]++;
                if (best[q] < OrbFeatures.ReferenceFeatures) front++;
                else if (best[q] >= target.Count - compilerClose) close++;
                else other++;
            }
        }
        what += $"; oracle by level {string.Join(" ", byLevel.Take(OrbFeatures.FrameLevels))} (front {front}, close {close}, other views {other})";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"close missed: {target.Name} scale {scale:F2} visible {visible:P0}; {what}; {string.Join(", ", seen)}; others matched {others}; check at the true pose {(atTruth ? "passes" : "fails")}"));
    }

    /// <summary>
    /// Recall of each page shown, one column per target count, beside the compiler's rating of the page, and
    /// the rank correlation of rating and recall: whether the rating tells a maker which pages will be missed.
    /// </summary>
    private static void PerPage(List<(int N, int[] Pages, bool[] Hit)> runs, List<TargetData> targets, List<PageRating> ratings, List<string>? kinds, Action<string> say)
    {
        if (runs.Count == 0) return;
        int shown = Math.Min(ratings.Count, runs.Max(r => r.Pages.Max()) + 1);
        say("Recall per page (LSH index + template check), with the compiler's rating:");
        say("");
        say("| page | kind | rating | warning | " + string.Join(" | ", runs.Select(r => r.N.ToString(CultureInfo.InvariantCulture) + " targets")) + " |");
        say("|---|---|---|---|" + string.Concat(runs.Select(_ => "---|")));
        var recall = new double[runs.Count, shown];
        for (int p = 0; p < shown; p++)
        {
            var cells = new List<string>();
            for (int r = 0; r < runs.Count; r++)
            {
                int n = 0, h = 0;
                for (int i = 0; i < runs[r].Pages.Length; i++)
                    if (runs[r].Pages[i] == p) { n++; if (runs[r].Hit[i]) h++; }
                recall[r, p] = n == 0 ? double.NaN : h / (double)n;
                cells.Add(n == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * h / n:F0}% ({n})"));
            }
            say($"| {targets[p].Name} | {(kinds != null && p < kinds.Count ? kinds[p] : "generated")} | {ratings[p].Score} | {ratings[p].Warning ?? ""} | " + string.Join(" | ", cells) + " |");
        }
        var correlations = new List<string>();
        for (int r = 0; r < runs.Count; r++)
        {
            var pagesSeen = Enumerable.Range(0, shown).Where(p => !double.IsNaN(recall[r, p])).ToList();
            if (pagesSeen.Count < 3) continue;
            double rho = Spearman(pagesSeen.Select(p => (double)ratings[p].Score).ToList(), pagesSeen.Select(p => recall[r, p]).ToList());
            // Few frames a page make its recall, and so the correlation, mostly chance: say how many there were.
            int perPage = runs[r].Pages.Count(p => p >= 0 && p < shown) / pagesSeen.Count;
            correlations.Add(string.Create(CultureInfo.InvariantCulture, $"{runs[r].N} targets {rho:F2} ({perPage} frames a page)"));
        }
        say("");
        say("rank correlation of rating and recall (goal >= 0.7): " + (correlations.Count == 0 ? "too few pages" : string.Join(", ", correlations)));
        var flagged = Enumerable.Range(0, shown).Where(p => ratings[p].Warning != null).ToHashSet();
        var missed = Enumerable.Range(0, shown).Where(p => Enumerable.Range(0, runs.Count).Any(r => recall[r, p] < 0.9)).ToHashSet();
        say($"pages found in under 90% of frames: {missed.Count}, of them warned about: {missed.Count(flagged.Contains)}; warned about but found in 90% or more: {flagged.Count(p => !missed.Contains(p))}");
    }

    /// <summary>Spearman's rank correlation (ties get their mean rank).</summary>
    internal static double Spearman(List<double> a, List<double> b)
    {
        // Ranks count from 0, and a group of equal values shares the mean of its places: 5, 7, 7,
        // 9 get 0, 1.5, 1.5, 3. Starting from 0 does no harm, since a correlation ignores a
        // constant shift.
        static double[] Ranks(List<double> v)
        {
            var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
            var ranks = new double[v.Count];
            for (int i = 0; i < order.Length;)
            {
                int j = i;
                while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
                for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0;
                // Continues after the whole group of ties, since j is its last place.
                i = j + 1;
            }
            return ranks;
        }
        var ra = Ranks(a);
        var rb = Ranks(b);
        // From here on it is the plain linear correlation of the two rank lists, which must be of
        // equal length and not empty.
        double ma = ra.Average(), mb = rb.Average();
        double cov = 0, va = 0, vb = 0;
        for (int i = 0; i < ra.Length; i++) { cov += (ra[i] - ma) * (rb[i] - mb); va += Math.Pow(ra[i] - ma, 2); vb += Math.Pow(rb[i] - mb, 2); }
        // When all values on one side are equal there is no order to compare, and the result is
        // NaN instead of a division by zero.
        return va == 0 || vb == 0 ? double.NaN : cov / Math.Sqrt(va * vb);
    }

    /// <summary>
    /// Each condition has ascending edges in the unit its function returns, so fractions are
    /// multiplied by 100 to match. Neighbouring edges form a bucket, and a value outside the first
    /// and last edge falls in none. The narrow first occlusion bucket sets uncovered pages apart
    /// from slightly covered ones.
    /// </summary>
    private static readonly (string Name, Func<FrameConditions, double> Value, double[] Edges)[] Buckets =
    [
        ("page height % of frame", c => c.HeightFraction * 100, [15, 25, 35, 50, 75, 100]),
        ("tilt deg", c => c.Tilt, [0, 20, 40, 50, 58, 65]),
        ("blur sigma", c => c.BlurSigma, [0, 0.5, 1.0, 1.5]),
        ("noise sigma", c => c.NoiseSigma, [0, 3, 6, 8]),
        ("occlusion %", c => c.Occlusion * 100, [0, 0.001, 10, 20, 30, 40]),
        ("JPEG quality", c => c.JpegQuality, [60, 70, 80, 96]),
    ];

    /// <summary>Recall per bucket of each frame condition, one column per target count: where recall is lost.</summary>
    private static void Breakdown(List<(int N, FrameConditions?[] Conditions, bool[] Hit)> runs, Action<string> say)
    {
        if (runs.Count == 0) return;
        say("Recall by condition (LSH index + template check; frames in bucket at the first target count):");
        say("");
        say("| condition | bucket | frames | " + string.Join(" | ", runs.Select(r => r.N.ToString(CultureInfo.InvariantCulture) + " targets")) + " |");
        say("|---|---|---|" + string.Concat(runs.Select(_ => "---|")));
        foreach (var (name, value, edges) in Buckets)
        {
            for (int b = 0; b + 1 < edges.Length; b++)
            {
                double lo = edges[b], hi = edges[b + 1];
                // Buckets include their lower edge and not the upper, except the last, which
                // includes both. A tilt of 20 thus belongs to 20-40 only, and a tilt of 65 is
                // still counted in 58-65.
                bool last = b + 2 == edges.Length;
                var cells = new List<string>();
                int frames = -1;
                foreach (var (_, conditions, hit) in runs)
                {
                    int n = 0, h = 0;
                    for (int i = 0; i < conditions.Length; i++)
                    {
                        if (conditions[i] is not { } c) continue;
                        double v = value(c);
                        if (v < lo || (last ? v > hi : v >= hi)) continue;
                        n++;
                        if (hit[i]) h++;
                    }
                    // The frames column shows the first run's count; -1 means that it has not been
                    // set yet.
                    if (frames < 0) frames = n;
                    cells.Add(n == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * h / n:F0}%"));
                }
                say(string.Create(CultureInfo.InvariantCulture, $"| {name} | {lo:0.###}-{hi:0.###} | {frames} | ") + string.Join(" | ", cells) + " |");
            }
        }
    }

    /// <summary>
    /// Shows the first page 90 times in the same place, through the full frame processor and then
    /// through refinement alone, to see how much the reported corners shake and how long a tracked
    /// frame takes.
    /// </summary>
    private static void TrackingAndJitter(List<Mat> pages, List<TargetData> targets, Action<string> say)
    {
        // A page held still in front of a noisy camera: corner shimmer with and without the filter.
        var options = new TrackerOptions();
        // These conditions stay fixed and only BackgroundSeed changes from frame to frame. The
        // true corners never move, so any movement in the results is error.
        var still = FrameConditions.Frontal(0.6) with { Tilt = 25, TiltAxis = 30, Rotation = 10, NoiseSigma = 4, BlurSigma = 0.6, JpegQuality = 90, LightStrength = 0.2 };
        var corners = SyntheticFrames.Corners(still, pages[0].Rows / (double)pages[0].Cols);
        // The page shown is page 0, so its target is among the first 100 taken here.
        var set = new ActiveTargets(MakeTargets(targets.Take(Math.Min(100, targets.Count)).ToList()));
        using var processor = new FrameProcessor(options);
        processor.SetTargets(set, 0);
        var filtered = new List<System.Numerics.Vector2[]>();
        var trackMs = new List<double>();
        var searchMs = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 90; i++)
        {
            using var frame = SyntheticFrames.Render(pages[0], corners, still with { BackgroundSeed = 1 + i });
            sw.Restart();
            // Timestamps advance by a thirtieth of a second, as from a 30 fps camera, instead of
            // following the real time spent. Frame numbers start at 1.
            var (_, poses) = processor.Process(frame, i / 30.0, i + 1);
            double ms = sw.Elapsed.TotalMilliseconds;
            // The first 20 frames are left out of the jitter so that finding the page and settling
            // the filter do not count, which leaves at most 70. Times are kept from the sixth
            // frame on.
            if (i >= 20 && poses.Length == 1 && poses[0].Status == TrackingStatus.Tracked) filtered.Add(poses[0].Corners);
            if (i >= 5 && poses.Length == 1 && poses[0].Status == TrackingStatus.Tracked)
                ((i + 1) % options.RecognitionInterval != 0 ? trackMs : searchMs).Add(ms);
        }
        double jitter = Rms(filtered);

        // Raw (unfiltered) shimmer of the same frames: refinement alone, for comparison.
        using var refiner = new TemplateRefiner();
        var raw = new List<System.Numerics.Vector2[]>();
        // The points run top left, top right, bottom right, bottom left. GetPerspectiveTransform
        // pairs them by index, so the true corners have to come in the same order.
        var src = new[] { new Point2f(0, 0), new Point2f(targets[0].RefWidth, 0), new Point2f(targets[0].RefWidth, targets[0].RefHeight), new Point2f(0, targets[0].RefHeight) };
        using var h0 = Cv2.GetPerspectiveTransform(src, corners);
        // This is the true pose, and each refinement below starts from it afresh, so no error
        // carries over from one frame to the next.
        var h = Homography.FromMat(h0);
        using var grey = new Mat();
        // Starts at 20 and uses the same seeds as above, so that the filtered and unfiltered
        // figures come from the same pictures.
        for (int i = 20; i < 90; i++)
        {
            using var frame = SyntheticFrames.Render(pages[0], corners, still with { BackgroundSeed = 1 + i });
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            var r = refiner.Refine(grey, targets[0], h);
            if (r != null) raw.Add(Homography.Corners(r.H, targets[0].RefWidth, targets[0].RefHeight).Select(p => new System.Numerics.Vector2(p.X, p.Y)).ToArray());
        }
        say($"jitter of a still page: {jitter:F3} px RMS filtered (goal <= 0.3), {Rms(raw):F3} px RMS unfiltered; {filtered.Count} tracked frames");
        say($"tracking a found page (100 active targets, frames without a recognition pass): median {Median(trackMs):F2} ms/frame, p90 {Percentile(trackMs, 0.9):F2} (goal <= 5)");
        // An empty list of search times gives NaN here, where Max alone would throw.
        say($"tracking a found page, frames that also look for other pages (every {options.RecognitionInterval}th): median {Median(searchMs):F1} ms/frame, worst {searchMs.DefaultIfEmpty(double.NaN).Max():F1}");
    }

    /// <summary>
    /// Used here only to create data sets, which the constructor of ImageTarget asks for.
    /// </summary>
    private static readonly ImageTracker Holder = new(new Kovra.Tracking.Cameras.DeskSimulator());

    private static List<ImageTarget> MakeTargets(List<TargetData> data)
    {
        // Compiled pages wrapped as targets of a data set that never touches disk.
        var ds = Holder.CreateDataSet();
        return data.Select((d, i) => new ImageTarget(ds, i, d)).ToList();
    }

    /// <summary>
    /// Root mean square distance of each corner from its own mean position over the series. A
    /// constant offset from the true place does not show, only movement does: corners that switch
    /// between x = 10 and x = 10.4 in equal parts give 0.2. Fewer than two frames give NaN.
    /// </summary>
    private static double Rms(List<System.Numerics.Vector2[]> series)
    {
        if (series.Count < 2) return double.NaN;
        double sum = 0; int n = 0;
        for (int k = 0; k < 4; k++)
        {
            double mx = series.Average(c => c[k].X), my = series.Average(c => c[k].Y);
            foreach (var c in series) { sum += Math.Pow(c[k].X - mx, 2) + Math.Pow(c[k].Y - my, 2); n++; }
        }
        return Math.Sqrt(sum / n);
    }

    /// <summary>
    /// The cells follow the order of the table header printed in Run, so the two have to be changed
    /// together.
    /// </summary>
    private static string Row(int n, string name, Score s, int frames) => string.Create(CultureInfo.InvariantCulture,
        $"| {n} | {name} | {s.Recall * 100:F1}% | {s.FalsePositiveRate * 100:F2}% | {s.MedianCornerError:F2} | {s.MedianMs:F1} | {s.MedianPageMs:F1} | {s.MedianDistractorMs:F1} | {s.P90Ms:F1} | {frames} |");

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Sorts a copy, so the caller's order is kept, and picks an existing value without
    /// interpolation. For 1, 2, 3, 4 a p of 0.5 reads index 2 and gives 3, the upper of the middle
    /// two. The Min keeps a p of 1 inside the list, and an empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    /// <summary>
    /// The fallback is used without a message when the option is absent, comes last or is not
    /// followed by a whole number.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or comes last. The first
    /// occurrence wins.
    /// </summary>
    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
