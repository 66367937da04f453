/*
 * Feeds damaged copies of real sample files to the catalogue, bundle and marker readers in turn
 * and tallies what goes wrong in a shared FaultTable. Run deals the inputs out by index and passes
 * one seeded Random down to each step, so an input depends on the draws before it: replaying a
 * failure means running the same seed and library from the start. The reader methods simply return
 * when an input is read or refused, and Run's catch records what escapes them. Catalogue inputs
 * share one headless world; bundle and marker inputs get paths named by their index.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;
using Kovra.Engine.Bundles;
using Kovra.Engine.Services;
using Kovra.Tracking.Database;

namespace Kovra.Bench.Faults;

/// <summary>
/// Mutates the sample library's catalogue, bundles and marker pairs (flipped and cut bytes,
/// changed JSON values and types, re-zipped manifests) and hands each to the reader the app
/// uses. A reader may refuse an input, never throw past its boundary or take more than a few
/// seconds; a catalogue it reads must give only paths inside the data directory.
/// </summary>
internal static class Fuzzer
{
    // A reader that takes this long on a file of a few megabytes is stuck, even on a busy machine.
    private const double SlowSeconds = 30;

    /// <summary>
    /// The index picks the reader by its remainder: input 7 gives 7 % 3 = 1, a bundle. A failure is
    /// recorded and the loop goes on, so one bad input does not hide the later ones.
    /// </summary>
    public static void Run(FaultHarness.Library library, int inputs, int seed, string dir, FaultTable table)
    {
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        var root = library.V1.Root;
        var catalogue = Encoding.UTF8.GetBytes(library.V1.CatalogueText);
        // The library must hold at least one bundle and one marker file: with an empty array
        // random.Next(0) gives 0, and the failed index would be counted as a reader's crash.
        var bundles = Directory.GetFiles(Path.Combine(root, "content", "android"), "*.pack3d", SearchOption.AllDirectories);
        var markers = Directory.GetFiles(Path.Combine(root, "content", "android"), "*.xml", SearchOption.AllDirectories);
        using var world = new HeadlessWorld(dir);
        for (int i = 0; i < inputs; i++)
        {
            table.FuzzInputs++;
            var sw = Stopwatch.StartNew();
            // Assigned only inside the switch, so the catch cannot use it; the catch ends in
            // continue, which is why the read after the try compiles.
            string what;
            try
            {
                switch (i % 3)
                {
                    case 0:
                        what = "catalogue";
                        Catalogue(world, Mutate(catalogue, random, json: true), table, i);
                        break;
                    case 1:
                        what = "bundle";
                        Bundle(bundles[random.Next(bundles.Length)], random, Path.Combine(dir, "b" + i + ".pack3d"), table, i);
                        break;
                    default:
                        what = "marker pair";
                        MarkerPair(markers[random.Next(markers.Length)], random, Path.Combine(dir, "m" + i), table, i);
                        break;
                }
            }
            catch (Exception e)
            {
                // Whatever escapes a reader is what the fuzzer looks for.
                table.FuzzCrashesAndHangs++;
                table.Problems.Add($"fuzz {i}: {e.GetType().Name}: {e.Message}");
                continue;
            }
            // The clock also covers the mutation and the file writes. An input that threw has
            // already left through continue, so it is not counted twice.
            if (sw.Elapsed.TotalSeconds > SlowSeconds)
            {
                table.FuzzCrashesAndHangs++;
                table.Problems.Add($"fuzz {i} ({what}): took {sw.Elapsed.TotalSeconds:0.0} s");
            }
        }
    }

    /// <summary>Byte flips, cuts, doubled slices, and for JSON a value swapped for one of another type.</summary>
    private static byte[] Mutate(byte[] input, Random r, bool json)
    {
        // The catalogue bytes serve many inputs, so the damage goes into a copy; otherwise it
        // would pile up from one input to the next.
        var b = (byte[])input.Clone();
        // JSON draws 0 to 5 and both 4 and 5 land in default, so a third of its mutations swap
        // values; other data draws 0 to 3 only. The input must not be empty, as the byte edits
        // index into it.
        switch (r.Next(json ? 6 : 4))
        {
            case 0:
                for (int k = 0, n = 1 + r.Next(8); k < n; k++) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
            case 1:
                // The kept length is 0 to Length - 1, so at least one byte goes and the result may
                // be empty.
                return b[..r.Next(b.Length)];
            case 2:
                int at = r.Next(b.Length), len = r.Next(Math.Min(4096, b.Length - at));
                // The tail starts again at the same offset, which repeats the slice: 10 bytes with
                // at = 4 and len = 3 become bytes 0-3, 4-6, 4-9, 13 in all.
                return [.. b[..at], .. b.AsSpan(at, len).ToArray(), .. b[at..]];
            case 3:
                for (int k = 0, n = 1 + r.Next(64); k < n; k++) b[r.Next(b.Length)] = (byte)r.Next(256);
                return b;
            default:
                var text = Encoding.UTF8.GetString(b);
                // Besides wrong types, these hold edge values: 2147483648 is one past the largest
                // int, 1e309 is beyond a double, and ../../x tries to climb out of a folder.
                string[] values = ["1.5", "-1", "2147483648", "[]", "{}", "null", "\"\"", "\"../../x\"", "\"" + new string('n', 300) + "\"", "\"NewGame\"", "true", "[1,2,3]", "1e309"];
                for (int k = 0, n = 1 + r.Next(4); k < n; k++)
                {
                    int colon = text.IndexOf(':', r.Next(text.Length));
                    if (colon < 0) break;
                    // The old value is taken to end at the first comma or closing bracket, with no
                    // regard for nesting. Replacing a in "a":{"b":1,"c":2} by -1 gives
                    // "a":-1,"c":2}, so broken structure comes out as well as wrong types.
                    int end = text.IndexOfAny([',', '}', ']'], colon + 1);
                    if (end < 0) break;
                    text = text[..(colon + 1)] + values[r.Next(values.Length)] + text[end..];
                }
                return Encoding.UTF8.GetBytes(text);
        }
    }

    private static void Catalogue(HeadlessWorld world, byte[] body, FaultTable table, int i)
    {
        world.Runtime.MakeCurrent();
        var file = Path.Combine(world.Data, "tempandroid.json");
        File.WriteAllBytes(file, body);
        var doc = world.Manager.LoadXmlDataJson(file);
        // The manager lives on for the next catalogue input, so an error flag set by this one is
        // cleared.
        world.Manager.isError = false;
        CatalogueBooks.LeaveOutUnsafe(doc);
        // No document means the reader refused the input, which leaves no paths to check.
        if (doc is null) return;
        // The trailing separator keeps a sibling out: without it /t/data2/x would pass as lying
        // inside /t/data.
        var root = Path.GetFullPath(world.Data) + Path.DirectorySeparatorChar;
        foreach (var book in doc.Journals)
        {
            if (book is null) continue;
            // Collects the paths the app would build from this book's names; a null among them is
            // skipped below.
            var paths = new List<string?> { ContentStore.CoverPath(book.namePath), ContentStore.BookFolder(book.namePath),
                ContentStore.MarkerXmlPath(book.namePath, book.Marker?.name), ContentStore.MarkerDatPath(book.namePath, book.Marker?.name) };
            foreach (var effect in book.Bundles ?? [])
            {
                if (effect is null) continue;
                if (ContentStore.BookFolder(book.namePath) is { } folder)
                    foreach (var f in EffectFiles.Of(effect)) paths.Add(Path.GetFullPath(folder + f.FileName));
                foreach (var item in effect.Item ?? [])
                    if (item is not null) paths.Add(ContentStore.ContentPointPath(item.type, effect.alias, item.id));
            }
            foreach (var p in paths)
            {
                if (p is null) continue;
                // GetFullPath resolves the .. parts before the comparison, so /t/data/../x is
                // judged as /t/x and reported.
                if (!Path.GetFullPath(p).StartsWith(root, StringComparison.Ordinal))
                {
                    table.OutsideDataDirectory++;
                    table.Problems.Add($"fuzz {i}: catalogue path {p} lies outside the data directory");
                }
            }
        }
    }

    private static void Bundle(string source, Random r, string target, FaultTable table, int i)
    {
        if (r.Next(2) == 0) File.WriteAllBytes(target, Mutate(File.ReadAllBytes(source), r, json: false));
        else
        {
            // The zip stays whole; its manifest is what is damaged.
            File.Copy(source, target, true);
            // Disposal at the end of this block writes the archive back, so the bundle on disk is
            // complete before Check opens it. The entry stream, declared later, is closed first.
            using var zip = ZipFile.Open(target, ZipArchiveMode.Update);
            var entry = zip.GetEntry(BundleFormat.ManifestEntry);
            if (entry is null) return;
            byte[] manifest;
            using (var s = entry.Open())
            using (var ms = new MemoryStream())
            {
                s.CopyTo(ms);
                manifest = ms.ToArray();
            }
            // The old entry goes first, since CreateEntry would otherwise add a second one of the
            // same name. Its stream has to be closed by then.
            entry.Delete();
            using var w = zip.CreateEntry(BundleFormat.ManifestEntry).Open();
            w.Write(Mutate(manifest, r, json: true));
        }
        // The verdict is not looked at: refusing is as good as accepting, and only an exception or
        // a long wait counts. An exception skips the Delete, which leaves the offending bundle in
        // the directory.
        AssetBundle.Check(target);
        File.Delete(target);
    }

    private static void MarkerPair(string xml, Random r, string dir, FaultTable table, int i)
    {
        Directory.CreateDirectory(dir);
        var name = Path.GetFileNameWithoutExtension(xml);
        var x = Path.Combine(dir, name + ".xml");
        var d = Path.Combine(dir, name + ".dat");
        var xmlBytes = File.ReadAllBytes(xml);
        var datBytes = File.ReadAllBytes(Path.ChangeExtension(xml, ".dat"));
        // Just one half of the pair is picked for damage, so each reader also meets a sound file
        // beside a mutated partner.
        bool damageXml = r.Next(2) == 0;
        File.WriteAllBytes(x, damageXml ? Mutate(xmlBytes, r, json: true) : xmlBytes);
        File.WriteAllBytes(d, damageXml ? datBytes : Mutate(datBytes, r, json: false));
        MarkerDatabaseCheck.Description(x);
        MarkerDatabaseCheck.Data(d);
        // Only MarkerDatabaseException counts as a proper refusal here; another exception type
        // goes up to Run and is recorded.
        try
        {
            // What the tracker's data set reads when the AR screen loads the pair.
            foreach (var t in MarkerDatabaseIo.Read(x)) t.Reference?.Dispose();
        }
        catch (MarkerDatabaseException)
        {
            // Refused with a clear error: what a damaged pair should get.
        }
        Directory.Delete(dir, true);
    }

    /// <summary>A headless world with a content manager, for the catalogue reader.</summary>
    private sealed class HeadlessWorld : IDisposable
    {
        private readonly Kovra.Engine.Hosting.HeadlessHost _host;

        public HeadlessWorld(string dir)
        {
            Data = Path.Combine(dir, "data");
            Directory.CreateDirectory(Data);
            _host = new Kovra.Engine.Hosting.HeadlessHost(new EngineServices { DataPath = Data, LogSink = new RecordingLogSink() });
            // The runtime has to be current before the manager's GameObject is created, as the
            // constructor of GameObject is given no runtime.
            _host.Runtime.MakeCurrent();
            Manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
        }

        public string Data { get; }
        public ManagerArLib Manager { get; }
        public EngineRuntime Runtime => _host.Runtime;

        public void Dispose() => _host.Dispose();
    }
}
