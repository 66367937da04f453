// Benchmarks are picked by their first argument; each one parses the rest itself.
return args.Length == 0 ? Usage() : args[0] switch
{
    "catalogue" => Kovra.Bench.Catalogue.CatalogueBench.Run(args[1..]),
    "download" => Kovra.Bench.Downloads.BookDownloadBench.Run(args[1..]),
    "desktop" => Kovra.Bench.Desktop.DesktopFrameBench.Run(args[1..]),
    "scene3d" => Kovra.Bench.Desktop.SceneFrameBench.Run(args[1..]),
    "startup" => Kovra.Bench.Startup.StartupFrameBench.Run(args[1..]),
    "tracker" => Kovra.Bench.Tracking.TrackerBench.Run(args[1..]),
    "tracker-live" => Kovra.Bench.Tracking.TrackerLiveBench.Run(args[1..]),
    "lsh" => Kovra.Bench.Tracking.LshBench.Run(args[1..]),
    "tracker-diagnose" => Kovra.Bench.Tracking.TrackerDiagnosis.Run(args[1..]),
    "outline-probe" => Kovra.Bench.Tracking.OutlineProbe.Run(args[1..]),
    "orb-probe" => Kovra.Bench.Tracking.OrbProbe.Run(args[1..]),
    "page-match" => Kovra.Bench.Tracking.PageMatchBench.Run(args[1..]),
    "hub" => Kovra.Bench.Hub.HubBench.Run(args[1..]),
    "ar" => Kovra.Bench.Ar.ArScreenBench.Run(args[1..]),
    "bugreport" => Kovra.Bench.BugReport.BugReportSendBench.Run(args[1..]),
    "video" => Kovra.Bench.Video.VideoBench.Run(args[1..]),
    "faults" => Kovra.Bench.Faults.FaultHarness.Run(args[1..]),
    "hub-idle" => Kovra.Bench.Hub.HubIdleBench.Run(args[1..]),
    "hub-library" => Kovra.Bench.Hub.HubLibrary.Run(args[1..]),
    "lang" => Kovra.Bench.Hub.LanguageSwitchBench.Run(args[1..]),
    "server" => Kovra.Bench.Server.ContentServerBench.Run(args[1..]),
    "marker-memory" => Kovra.Bench.Tracking.MarkerMemoryBench.Run(args[1..]),
    "map" => Kovra.Bench.Map.MapStripBench.Run(args[1..]),
    _ => Usage(),
};

// Reached from the switch above in two cases: no arguments at all, or a first argument that
// matches none of its names. The match is exact and case-sensitive, so "Server" ends here while
// "server" runs. The text is written by hand and nothing ties it to the switch or to the parsing
// inside the benchmarks, so a new benchmark or a changed option has to be entered here as well.
static int Usage()
{
    // Standard error keeps the help out of a redirected result: with standard output sent to a
    // file, a mistyped name leaves that file empty and the help on the terminal.
    Console.Error.WriteLine("usage: Kovra.Bench <benchmark> [options]");
    Console.Error.WriteLine("  catalogue [BenchmarkDotNet options]");
    Console.Error.WriteLine("  download [MEGABYTES]");
    Console.Error.WriteLine("  desktop [FRAMES]        (needs a display: xvfb-run -a ...)");
    Console.Error.WriteLine("  scene3d [FRAMES]        (100 lit cubes against an empty 3D frame; needs a display)");
    // FRAMES falls back to 20000 when it is missing or not a number. The word "catalogue", with an
    // optional book count after it, is also accepted in its place and goes straight to
    // StartupCatalogueBench; the plain form measures the frames first and then runs that same
    // catalogue comparison.
    Console.Error.WriteLine("  startup [FRAMES]");
    Console.Error.WriteLine("  hub [BOOKS,...] [FRAMES] [--headless]   (the hub of 3, 1,000 and 5,000 books with covers, each in its own process; a window when there is a display)");
    Console.Error.WriteLine("  lang [BOOKS] [SWITCHES] [--headless] (a language button pressed on a hub of many cards against a plain hub frame, in a window when there is a display)");
    Console.Error.WriteLine("  ar [FRAMES] [--sample DIR] [--pages DIR] [--shot FILE] [--paced SECONDS]  (the AR screen with the desk simulator: empty desk, a model on a page, the rocket video playing; needs a display)");
    Console.Error.WriteLine("  bugreport [SENDS]       (the bug report's send against the content server's stand-ins, 1 MB log)");
    Console.Error.WriteLine("  video [SECONDS] [--decode]   (720p H.264 decode, playback, sound drift; --decode: decoding only; needs ffmpeg and a display)");
    Console.Error.WriteLine("  hub-idle [SECONDS] [BOOKS]   (idle hub's share of a core in a window; needs a display)");
    Console.Error.WriteLine("  hub-library OUT [BOOKS] [SAMPLE]   (a library of 5,000 downloadable books made of the sample's, for ./run.sh --sample OUT)");
    // The two values are read by position, so FETCHES can only be given after MEBIBYTES; they
    // default to 200 and 15. FETCHES counts for each server: with 15, the three servers compared
    // take 45 timed fetches, after one untimed fetch apiece.
    Console.Error.WriteLine("  server [MEBIBYTES] [FETCHES]   (one file to curl from the content server and python's http.server)");
    Console.Error.WriteLine("  map [PLACES,...] [FRAMES] [--headless]   (the city map's strip of every place scrolled, 10, 1,000 and 10,000 places against 10)");
    Console.Error.WriteLine("  marker-memory [--cache DIR] [--targets 100,1000]   (a loaded marker database against its .dat)");
    Console.Error.WriteLine("  faults [RUNS] [FUZZED]  (hostile network and content against the downloads: 300 runs and 1200 inputs by default)");
    Console.Error.WriteLine("  lsh [--targets 100,1000] [--frames N] [--reps N] [--enlarged] [--cache DIR] [--configs T:B:P:C,...]");
    Console.Error.WriteLine("  tracker [--quick] [--frames N] [--distractors N] [--targets 1,10,100,1000] [--baseline-frames N] [--no-baseline] [--cache DIR] [--out FILE]");
    Console.Error.WriteLine("  tracker-live [--targets N] [--seconds N] [--cache DIR] [--out FILE]");
    Console.Error.WriteLine("  tracker-diagnose [TARGETS] [FRAMES]");
    Console.Error.WriteLine("  outline-probe [TARGETS] [FRAMES] [MAX_HEIGHT] [SEED] [DISTRACTORS] [MIN_LAYOUT]");
    Console.Error.WriteLine("  orb-probe");
    Console.Error.WriteLine("  page-match [--frames N] [--reps N]   (the whole-page match, grouped kernel against one query at a time)");
    // The value becomes the exit code of the process through the top-level return. It must stay
    // non-zero, so that a script that misspells a benchmark sees a failure and not a finished run.
    return 2;
}
