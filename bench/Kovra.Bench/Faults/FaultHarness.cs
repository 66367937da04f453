using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Faults;

/// <summary>One line of the harness's table.</summary>
public sealed class FaultTable
{
    public int Runs;
    public int FaultsInjected;
    public int RecordedIncomplete;
    public int OutsideDataDirectory;
    public int CrashesAndHangs;
    public int Recovered;
    public int NeededRecovery;
    public int FuzzInputs;
    public int FuzzCrashesAndHangs;
    public readonly List<string> Problems = new();

    public void Print(TextWriter o)
    {
        o.WriteLine("| runs | faults injected | books recorded with a missing or damaged file | files written or deleted outside the data directory | crashes and hangs | runs that recovered on the next try |");
        o.WriteLine("|---|---|---|---|---|---|");
        o.WriteLine($"| {Runs} mixed + {FuzzInputs} fuzzed | {FaultsInjected} | {RecordedIncomplete} | {OutsideDataDirectory} | {CrashesAndHangs + FuzzCrashesAndHangs} | {Recovered} of {NeededRecovery} |");
        foreach (var p in Problems.Take(20)) o.WriteLine("  ! " + p);
    }
}

/// <summary>
/// Drives the app's hub headless against a fault-injecting server in front of the sample
/// library: three cards downloading at once, updates from version 1 to 2, kills with a restart.
/// After every run it checks what the store holds (a recorded book has every file of its
/// version, whole; nothing changed beside the data directory), then runs a clean retry on the
/// same data directory and checks that every book ends downloaded. A mutation fuzzer throws
/// damaged catalogues, bundles and marker pairs at the readers.
/// </summary>
public static class FaultHarness
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 300;
        int fuzz = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 1200;
        var sw = Stopwatch.StartNew();
        var table = Run(runs, fuzz, seed: 1, Console.Error);
        table.Print(Console.Out);
        Console.Error.WriteLine($"({sw.Elapsed.TotalSeconds:0} s)");
        return table.RecordedIncomplete + table.OutsideDataDirectory + table.CrashesAndHangs + table.FuzzCrashesAndHangs == 0
               && table.Recovered == table.NeededRecovery ? 0 : 1;
    }

    public static FaultTable Run(int runs, int fuzzInputs, int seed, TextWriter? progress = null)
    {
        var table = new FaultTable();
        var work = Path.Combine(Path.GetTempPath(), "kovra-faults-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var library = Library.Make(Path.Combine(work, "library"));
            var server = FaultServer.StartAsync().GetAwaiter().GetResult();
            try
            {
                for (int i = 0; i < runs; i++)
                {
                    var kind = (RunKind)(i % 3);
                    OneRun(kind, i, seed * 100_003 + i, library, server, Path.Combine(work, "run" + i), table);
                    table.Runs++;
                    if (progress is not null && (i + 1) % 25 == 0) progress.WriteLine($"faults: {i + 1} runs, {server.Injected} faults, {table.Problems.Count} problems");
                }
                table.FaultsInjected = server.Injected;
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            Fuzzer.Run(library, fuzzInputs, seed, Path.Combine(work, "fuzz"), table);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return table;
    }

    private enum RunKind { ThreeAtOnce, Update, KillAndRestart }

    private static void OneRun(RunKind kind, int index, int seed, Library library, FaultServer server, string sandbox, FaultTable table)
    {
        var random = new Random(seed);
        var data = Path.Combine(sandbox, "data");
        Directory.CreateDirectory(data);
        // A user's files beside the data directory: a download must never touch them.
        File.WriteAllText(data + ".part", "a user's file");
        File.WriteAllText(Path.Combine(sandbox, "notes.txt"), "a user's notes");
        var before = Snapshot(sandbox, data);
        server.Reseed(seed);
        var version = library.V1;

        if (kind == RunKind.Update)
        {
            // Version 1 arrives cleanly, then the update to version 2 runs under faults.
            server.Root = library.V1.Root;
            server.FaultRate = 0;
            if (!Phase(library.V1, server, data, table, "update: first download", out _)) { table.Problems.Add($"run {index}: the clean first download did not finish"); return; }
            version = library.V2;
        }

        server.Root = version.Root;
        server.FaultRate = 0.12 + random.NextDouble() * 0.2;
        int killAt = kind == RunKind.KillAndRestart ? 5 + random.Next(400) : -1;
        Phase(version, server, data, table, $"run {index} ({kind})", out _, killAtFrame: killAt);
        CheckStore(library, data, table, $"run {index} ({kind}) after the faults");
        CheckOutside(sandbox, data, before, table, $"run {index}");

        // The next try: no faults, the same data directory, every card that is not whole asked again.
        server.FaultRate = 0;
        bool needed = !AllRecordedAt(version, data);
        if (needed) table.NeededRecovery++;
        Phase(version, server, data, table, $"run {index} retry", out _);
        CheckStore(library, data, table, $"run {index} retry");
        CheckOutside(sandbox, data, before, table, $"run {index} retry");
        if (needed)
        {
            if (AllRecordedAt(version, data)) table.Recovered++;
            else table.Problems.Add($"run {index} ({kind}): the retry did not bring every book");
        }
        try { Directory.Delete(sandbox, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// One launch of the hub on the data directory: every card that is not downloaded (or offers
    /// an update) is pressed at once, and the world runs until all have ended. A kill ends the
    /// world at the given frame instead, as a killed process would.
    /// </summary>
    private static bool Phase(LibraryVersion version, FaultServer server, string data, FaultTable table, string what, out int frames, int killAtFrame = -1)
    {
        // A stall is one of the faults: under faults half a second of silence ends a transfer. A
        // clean phase allows a busy machine its pauses.
        double stall = server.FaultRate > 0 ? 0.5 : 10;
        frames = 0;
        var log = new RecordingLogSink();
        var services = new EngineServices
        {
            DataPath = data,
            Clock = new ManualClock(new DateTime(2026, 3, 14, 10, 0, 0)),
            LogSink = log,
            Random = new SystemRandom(7),
            Http = new HttpSettings { StallTimeoutSeconds = stall, ConnectTimeoutSeconds = 5 },
        };
        var host = new HeadlessHost(services);
        try
        {
            var rt = host.Runtime;
            rt.MakeCurrent();
            SceneCatalog.RegisterAll(rt);
            var manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
            manager.xmlSet = version.Catalogue();
            new GameObject("JournalManager").AddComponent<JournalManager>();
            new GameObject("AudioManager").AddComponent<AudioManager>().allSounds = [AudioClip.Click("click")];
            AppManager.base_url = server.Address + "/content/android/";
            ContentStore.CreateDirectories();
            rt.Scenes.LoadScene(SceneCatalog.HubJournal);
            host.RunFrames(3);
            var hub = HubManager.Instance;
            if (hub is null) { table.CrashesAndHangs++; table.Problems.Add(what + ": the hub did not open"); return false; }
            foreach (var card in hub.journalContainers)
            {
                if (card.btnUpdate is { } up && up.gameObject.activeInHierarchy) up.Press();
                else if (!card.isComplete && card.btnLoad is { } load && load.gameObject.activeInHierarchy) load.Press();
            }
            var clock = Stopwatch.StartNew();
            while (hub.journalContainers.Any(c => c.IsDownloading))
            {
                host.Step();
                frames++;
                if (frames == killAtFrame) return false;
                if (clock.Elapsed.TotalSeconds > 120)
                {
                    table.CrashesAndHangs++;
                    table.Problems.Add(what + ": a download did not end within two minutes");
                    return false;
                }
            }
            host.RunFrames(3);
            var crash = log.Lines.FirstOrDefault(l => l.Type == LogType.Exception);
            if (crash.Message is not null)
            {
                table.CrashesAndHangs++;
                table.Problems.Add(what + ": " + crash.Message);
            }
            if (Environment.GetEnvironmentVariable("KOVRA_FAULTS_VERBOSE") is not null)
                foreach (var c in hub.journalContainers.Where(c => !c.isComplete))
                    Console.Error.WriteLine($"{what}: {c.journalSerialized?.namePath}: {(c.LastRun is { isError: true } r ? r.reason : "ended without an error, not whole: " + c.errorMessage)}");
            return hub.journalContainers.All(c => c.isComplete);
        }
        catch (Exception e)
        {
            // The harness counts what escapes the app's frame: that is a crash.
            table.CrashesAndHangs++;
            table.Problems.Add(what + ": " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>The stored book records, read as the app reads its preferences.</summary>
    private static Dictionary<string, string> Records(string data)
    {
        var prefs = new JsonFilePrefs(Path.Combine(data, "prefs.json"));
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Library.BookNames)
            if (prefs.HasKey(name)) result[name] = prefs.GetString(name);
        return result;
    }

    private static bool AllRecordedAt(LibraryVersion version, string data)
    {
        var records = Records(data);
        return version.Books.All(b => records.TryGetValue(b.namePath, out var r) && BookRecord.Parse(r, out _, out _).version == b.version);
    }

    /// <summary>
    /// Every recorded book must have every file of the version its record names, and each file
    /// must be the served file of one of the library's versions (none cut short or damaged).
    /// </summary>
    private static void CheckStore(Library library, string data, FaultTable table, string what)
    {
        foreach (var (key, record) in Records(data))
        {
            var recorded = BookRecord.Parse(record, out _, out _);
            var v2Book = library.V2.Books.FirstOrDefault(b => b.namePath == key);
            bool atV2 = v2Book is not null && recorded.version == v2Book.version;
            var book = atV2 ? v2Book : library.V1.Books.FirstOrDefault(b => b.namePath == key);
            if (book is null) continue;
            var folder = Path.Combine(data, "journal", book.namePath) + "/";
            var expected = new List<(string Local, string Url)>
            {
                (book.Marker.name + ".xml", book.Marker.urlXmlMarker),
                (book.Marker.name + ".dat", book.Marker.urlDataMarker),
            };
            foreach (var effect in book.Bundles)
                foreach (var f in EffectFiles.Of(effect)) expected.Add((f.FileName, f.Url));
            foreach (var (local, url) in expected)
            {
                var path = folder + local;
                if (!File.Exists(path))
                {
                    table.RecordedIncomplete++;
                    table.Problems.Add($"{what}: {key} is recorded at {recorded.version} without {local}");
                    break;
                }
                var bytes = File.ReadAllBytes(path);
                // A book recorded at version 2 must hold version 2's files; one still at version 1
                // may already hold some of version 2's (its update will be offered again).
                bool whole = bytes.AsSpan().SequenceEqual(library.V2.Served(url))
                             || (!atV2 && bytes.AsSpan().SequenceEqual(library.V1.Served(url)));
                if (!whole)
                {
                    table.RecordedIncomplete++;
                    table.Problems.Add($"{what}: {key} is recorded at {recorded.version} with {local} damaged or of another version");
                    break;
                }
            }
        }
    }

    private static Dictionary<string, (long, DateTime)> Snapshot(string sandbox, string data)
        => Directory.GetFileSystemEntries(sandbox, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal) && p != data)
            .ToDictionary(p => p, p => File.Exists(p) ? (new FileInfo(p).Length, File.GetLastWriteTimeUtc(p)) : (-1L, DateTime.MinValue));

    private static void CheckOutside(string sandbox, string data, Dictionary<string, (long, DateTime)> before, FaultTable table, string what)
    {
        var now = Snapshot(sandbox, data);
        foreach (var p in before.Keys.Union(now.Keys))
        {
            if (before.TryGetValue(p, out var a) && now.TryGetValue(p, out var b) && a == b) continue;
            table.OutsideDataDirectory++;
            table.Problems.Add($"{what}: {p} changed beside the data directory");
        }
    }

    /// <summary>The sample library as served: version 1 and a version 2 whose books and effects all moved on.</summary>
    internal sealed class Library
    {
        public required LibraryVersion V1 { get; init; }
        public required LibraryVersion V2 { get; init; }

        /// <summary>The namePath of every book of the sample library, the keys of their records.</summary>
        public static IReadOnlyList<string> BookNames { get; private set; } = [];

        public static Library Make(string dir)
        {
            var v1 = Path.Combine(dir, "v1");
            Kovra.Content.Sample.SampleLibrary.Generate(v1);
            var v2 = Path.Combine(dir, "v2");
            CopyTree(Path.Combine(v1, "content"), Path.Combine(v2, "content"));
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(v1, "upload", "kovra.json")))!;
            json["version"] = (json["version"]?.GetValue<int>() ?? 1) + 1;
            foreach (var book in json["Journals"]!.AsArray())
            {
                book!["version"] = book["version"]!.GetValue<int>() + 1;
                foreach (var effect in book["Bundles"]!.AsArray())
                {
                    effect!["version"] = effect["version"]!.GetValue<int>() + 1;
                    var url = effect["bundleurl"]?.GetValue<string>();
                    if (string.IsNullOrEmpty(url)) continue;
                    var bundle = Path.Combine(v2, "content", "android", url);
                    MarkBundle(bundle);
                    if (effect["bundleSha256"] is not null)
                        effect["bundleSha256"] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(bundle))).ToLowerInvariant();
                }
            }
            Directory.CreateDirectory(Path.Combine(v2, "upload"));
            File.WriteAllText(Path.Combine(v2, "upload", "kovra.json"), json.ToJsonString());
            var library = new Library { V1 = new LibraryVersion(v1), V2 = new LibraryVersion(v2) };
            BookNames = library.V1.Books.Select(b => b.namePath).ToArray();
            return library;
        }

        /// <summary>Makes a bundle of version 2: still a good bundle, other bytes (one more entry).</summary>
        private static void MarkBundle(string path)
        {
            using var zip = ZipFile.Open(path, ZipArchiveMode.Update);
            using var s = zip.CreateEntry("version2.txt").Open();
            s.Write("2"u8);
        }

        private static void CopyTree(string from, string to)
        {
            foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
        }
    }

    internal sealed class LibraryVersion(string root)
    {
        private readonly string _catalogue = File.ReadAllText(Path.Combine(root, "upload", "kovra.json"));
        private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);

        public string Root { get; } = root;

        public string CatalogueText => _catalogue;

        public List<JournalSerialized> Books => Catalogue().Journals;

        /// <summary>A fresh parse each time: a download sorts and extends the lists it is given.</summary>
        public MapJournal Catalogue() => JsonUtility.FromJson<MapJournal>(_catalogue)!;

        public byte[] Served(string url)
        {
            lock (_served)
            {
                if (!_served.TryGetValue(url, out var b))
                {
                    var p = Path.Combine(Root, "content", "android", url);
                    _served[url] = b = File.Exists(p) ? File.ReadAllBytes(p) : [];
                }
                return b;
            }
        }
    }
}
