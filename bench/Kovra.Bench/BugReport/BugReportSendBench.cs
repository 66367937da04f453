/*
 * Times the app's bug report form and a plain HttpClient against one content server started in
 * this process. Run starts the server, calls Bare and then Ours with the same log line and size,
 * and prints medians, the ratio and two memory readings. Ours opens the form once in a headless
 * menu scene and sends from it again and again. The server's folders and the app's data share one
 * temporary root, so the server is disposed before that root is deleted.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.BugReport;
using Kovra.App.Catalogue;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;
using Kovra.Server;
using Microsoft.Extensions.Configuration;

namespace Kovra.Bench.BugReport;

/// <summary>
/// The bug report's send, from the button to the result popup, against the content server's
/// stand-ins over loopback, with 1 MB of log collected while the form is open; as a ratio of a
/// bare HttpClient posting the same upload and webhook message in the same run, and the managed
/// memory after 10 and after all sends (it should stay flat: the log is emptied after each).
/// </summary>
public static class BugReportSendBench
{
    public static int Run(string[] args)
    {
        // A missing or unreadable count falls back to 100.
        int sends = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100;
        int logBytes = 1 << 20;
        var root = Directory.CreateTempSubdirectory("kovra-report-bench-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content"));
            // The upload limit of 16 MiB leaves ample room above the 1 MiB log. Run is
            // synchronous, so the start is waited for here.
            var server = ContentServer.StartAsync(new ContentServerOptions
            {
                Root = root, BugReportDirectory = Path.Combine(root, "sink"), BugReportMaxBytes = 16 << 20,
            }).GetAwaiter().GetResult();
            try
            {
                var s = server.PublishedAddress;
                var upload = s + BugReportStandIns.UploadPath;
                var hook = s + BugReportStandIns.WebhookPath + "/checked";
                // This letter takes two bytes in UTF-8, so the line is 198 bytes long; the size
                // sums below multiply by two for that reason.
                var line = new string('ж', 99);
                double bare = Bare(upload, hook, line, logBytes, 5);
                var (times, early, late) = Ours(s, root, line, logBytes, sends);
                times.Sort();
                // The list was sorted just above, so the middle entry is the median and the last
                // one the worst: index 50 and index 99 for 100 sends.
                double median = times[times.Count / 2];
                Console.WriteLine($"bug report send, {logBytes >> 20} MB log, {sends} sends over loopback");
                Console.WriteLine($"Kovra button to popup: median {median * 1000:0} ms, worst {times[^1] * 1000:0} ms (goal under 1000 ms)");
                Console.WriteLine($"bare HttpClient upload + post, same bytes: {bare * 1000:0} ms");
                Console.WriteLine($"ratio (Kovra / bare): {median / bare:0.0}");
                Console.WriteLine($"managed memory after 10 sends {early / 1048576.0:0.0} MB, after {sends}: {late / 1048576.0:0.0} MB (goal: flat)");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Times are in seconds, early and late in bytes. Each time runs from the button press to the
    /// moment the popup is active.
    /// </summary>
    private static (List<double> Times, long Early, long Late) Ours(string server, string root, string line, int logBytes, int sends)
    {
        // The upload, directory and webhook addresses all point at the local server, which keeps
        // network distance out of the figures. The first webhook address is the one Bare posts to.
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [BugReportSettings.UploadUrlKey] = server + BugReportStandIns.UploadPath,
            [BugReportSettings.DirectoryUrlKey] = server + BugReportStandIns.FilesPath,
            [BugReportSettings.WebhookUrlTrueKey] = server + BugReportStandIns.WebhookPath + "/checked",
            [BugReportSettings.WebhookUrlKey] = server + BugReportStandIns.WebhookPath + "/unchecked",
            [BugReportSettings.SupportEmailKey] = "support@kovra.app",
        }).Build();
        var clock = new ManualClock(new DateTime(2026, 3, 14, 10, 0, 0));
        var services = new EngineServices
        {
            DataPath = Path.Combine(root, "data"), LogSink = new NullSink(), Clock = clock, Settings = settings,
            UrlOpener = new RecordingUrlOpener(),
        };
        Directory.CreateDirectory(services.DataPath);
        using var host = new HeadlessHost(services);
        SceneCatalog.RegisterAll(host.Runtime);
        // The catalogue holder and the audio manager are created by hand before the menu scene
        // loads, one with an empty catalogue and the other with a single click sound.
        new GameObject("ManagerArLib").AddComponent<ManagerArLib>().xmlSet = new MapJournal();
        new GameObject("AudioManager").AddComponent<AudioManager>().allSounds = [AudioClip.Click("click")];
        host.Runtime.Scenes.LoadScene(MenuScene.Name);
        host.RunFrames(3);
        EngineObject.FindObjectOfType<onHelp>(true)!.SupportOn();
        host.RunFrames(1);
        var form = EngineObject.FindObjectOfType<BugReportController>(true)!;
        var times = new List<double>();
        long early = 0;
        for (int i = 0; i < sends; i++)
        {
            // A new second each time, so no two log files share a name.
            clock.Advance(TimeSpan.FromSeconds(1));
            // Fills the log before the stopwatch starts, so logging is not part of the time. At
            // 198 bytes a line, 1,048,576 bytes take 5296 lines.
            for (int written = 0; written < logBytes; written += line.Length * 2) Kovra.Engine.Debug.Log(line);
            form.InpF_Email!.text = "reader@example.by";
            form.InpF_Message!.text = "Эффект не появляется";
            form.toogle!.isOn = true;
            // The wait below ends when the popup is active, so the popup of the previous send has
            // to be hidden first or the wait would end at once.
            form.popupPanel!.SetActive(false);
            var sw = Stopwatch.StartNew();
            form.buttonMessage!.Press();
            if (!host.RunUntil(() => form.popupPanel.activeSelf, 30, sleepMs: 1)) throw new TimeoutException("no result popup");
            times.Add(sw.Elapsed.TotalSeconds);
            // Closes the gate before the next round, outside the timed stretch.
            EngineObject.FindObjectOfType<ParentGate>(true)!.HideParetnGate();
            // Index 9 is the tenth send. With fewer than ten sends early stays 0.
            if (i == 9) early = Managed();
        }
        return (times, early, Managed());
    }

    /// <summary>
    /// The second collection frees objects that were only waiting for their finalizers to run, so
    /// the reading shows what is still held.
    /// </summary>
    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Posts the log and then a short webhook message, and returns the fastest round in seconds.
    /// Taking the fastest keeps one-off costs, such as opening the first connection, out of the
    /// baseline.
    /// </summary>
    private static double Bare(string upload, string hook, string line, int logBytes, int rounds)
    {
        // Each pass adds 101 characters, and the loop stops once twice the length reaches
        // logBytes, which takes 5191 passes for 1 MiB. The text is built once, outside the timed
        // rounds.
        var sb = new StringBuilder();
        while (sb.Length * 2 < logBytes) sb.Append('\n').Append(line).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        using var client = new HttpClient();
        var best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            // The clock also covers building the form, not just the two requests.
            var sw = Stopwatch.StartNew();
            using var form = new MultipartFormDataContent
            {
                { new StringContent("level upload"), "action" },
                { new StringContent("file"), "file" },
            };
            var file = new ByteArrayContent(bytes);
            file.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
            form.Add(file, "file", $"logs_bare_{i}.txt");
            using var up = client.PostAsync(upload, form).GetAwaiter().GetResult();
            using var post = client.PostAsync(hook, new StringContent("{\"content\":\"bare\"}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// Drops each line, so the megabyte logged before a send is neither printed nor kept by the
    /// sink.
    /// </summary>
    private sealed class NullSink : ILogSink
    {
        public void Write(LogType type, string message) { }
    }
}
