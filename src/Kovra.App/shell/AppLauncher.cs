/*
 * Takes the app from its command line to an exit code. RunAsync first checks the arguments, the
 * display and the script, so a run refused there has created no data folder, log or server. It
 * then opens the log, starts the embedded server if asked, and builds the final settings, which
 * need that server's address. With those it either drives the frames itself through RunHeadless or
 * hands over to WindowRunner. The server and the log outlive the world in both cases and are
 * closed in the finally block.
 */
using System.Diagnostics;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.Services;
using Kovra.Server;

namespace Kovra.App.Shell;

/// <summary>
/// Starts the app: reads the command line and settings, starts the embedded content server when
/// asked, creates the world and runs it in a window or headless. Exit codes: 0 done (or every
/// script step passed), 1 a script step failed, 2 the time limit ran out, 3 no display, 64 bad usage.
/// </summary>
public static class AppLauncher
{
    public static async Task<int> RunAsync(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // A headless run skips the display check, so it also works where no display variable is
        // set.
        if (!options.Headless && !WindowRunner.HasDisplay())
        {
            Console.Error.WriteLine("Kovra needs a display to open its window: no DISPLAY or WAYLAND_DISPLAY is set. " +
                "Run it on a desktop, with --headless (no window), or through ./run.sh --headless-window (a virtual display under Xvfb).");
            return 3;
        }

        // Stays null without a script option; RunHeadless then attaches no driver and runs until
        // something asks to quit or the time limit passes.
        List<ScriptStep>? script = null;
        if (options.Script is not null)
        {
            try
            {
                // The whole script is parsed before the world exists, so a syntax error ends the
                // run with 64 and not midway through the steps.
                script = ScriptParser.Parse(await File.ReadAllTextAsync(options.Script));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"script {options.Script}: {e.Message}");
                return 64;
            }
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? LaunchOptions.DefaultDataDir());
        Directory.CreateDirectory(dataDir);
        var log = new ConsoleLogSink(Path.Combine(dataDir, "kovra.log"), echo: false);
        var warnings = new EchoWarnings(log);

        ContentServer? server = null;
        // Declared outside the try, so it is disposed only after the finally block has closed the
        // server and the log.
        using var signals = new StopSignals();
        try
        {
            string contentUrl = options.Content;
            if (contentUrl == "embedded")
            {
                // The server's own root, port and token come from settings, yet its address is
                // unknown until it runs. Settings are therefore read once here without an address
                // and again below with it.
                var early = AppWorld.LoadSettings(options.Overrides);
                var root = options.SampleRoot ?? early["Content:SampleRoot"];
                if (string.IsNullOrWhiteSpace(root)) root = DefaultSampleRoot();
                // A missing or unreadable value counts as false.
                bool standIns = bool.TryParse(early[BugReport.BugReportSettings.LocalStandInsKey], out var on) && on;
                server = await EmbeddedServer.StartAsync(Path.GetFullPath(root), dataDir, EmbeddedServer.ConfiguredPort(early[EmbeddedServer.PortKey]),
                    standIns ? Path.Combine(dataDir, "bugreport-standin") : "", early[Startup.ServerJsonHelper.TokenKey]?.Trim() ?? "");
                contentUrl = server.PublishedAddress;
                Console.WriteLine($"Embedded content server on {contentUrl} serving {server.Root}");
            }
            // Works on a copy, so the additions below do not alter the parsed options.
            var overrides = new Dictionary<string, string?>(options.Overrides);
            if (server?.BugReports is not null) StandInAddresses(overrides, contentUrl);
            if (options.TestCatalogue) overrides[AppConfig.TestCatalogueKey] = "true";
            // LoadSettings writes contentUrl over any content server address in the overrides, so
            // the address chosen here wins over every other source.
            var settings = AppWorld.LoadSettings(overrides, contentUrl);
            // The redacting sink is outermost, so a line passes through it before it reaches
            // either the terminal echo or the log file. It needs the final settings, because the
            // secrets may come from overrides.
            ILogSink sink = new BugReport.RedactingLogSink(warnings, AppWorld.Secrets(settings));
            Console.WriteLine($"Data directory: {dataDir}");

            if (options.Headless)
            {
                var services = AppWorld.DesktopServices(dataDir, settings, new RecordingAudioOutput(), sink);
                // Disposal runs in reverse order once RunHeadless has returned its code: the
                // tracker goes first, then the runtime it was installed on, and only then the
                // server and log.
                using var runtime = new EngineRuntime(services);
                using var tracker = AppWorld.InstallTracker(runtime, options.Camera);
                signals.Attach(runtime);
                return RunHeadless(runtime, script, options.MaxSeconds);
            }
            return WindowRunner.Run(dataDir, settings, sink, script, options, signals);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"Kovra could not start: {e.Message}");
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            log.Dispose();
        }
    }

    /// <summary>Runs the world without a window, as fast as it goes, with frames of real time.</summary>
    public static int RunHeadless(EngineRuntime runtime, List<ScriptStep>? script, double maxSeconds)
    {
        // The world must be started first, as this makes the runtime current and registers the
        // scenes before the script driver is attached.
        AppWorld.Start(runtime);
        if (script is not null) ScriptDriver.Attach(runtime, script);
        var wall = Stopwatch.StartNew();
        double last = 0;
        while (!runtime.QuitRequested)
        {
            double now = wall.Elapsed.TotalSeconds;
            // A limit of zero or less means no limit. The check falls between frames, so a long
            // frame finishes before the run stops.
            if (maxSeconds > 0 && now > maxSeconds)
            {
                Console.Error.WriteLine($"Stopped after {maxSeconds:0.#} s (--max-seconds)");
                return 2;
            }
            // Keeps each step between 1 ms and 100 ms. After a stall of 0.35 s the frame gets dt
            // 0.1 while now still moves on by the full 0.35, so summed steps can lag behind the
            // wall clock.
            float dt = (float)Math.Clamp(now - last, 1.0 / 1000, 0.1);
            last = now;
            runtime.Frame(dt, now);
            // Gives up the processor briefly so the loop does not keep a core fully busy.
            Thread.Sleep(1);
        }
        runtime.Quit();
        runtime.Services.Prefs?.Save();
        return runtime.QuitCode;
    }

    /// <summary>The bug report's addresses on the embedded server's stand-ins (BugReport:LocalStandIns).</summary>
    private static void StandInAddresses(Dictionary<string, string?> overrides, string server)
    {
        overrides[BugReport.BugReportSettings.UploadUrlKey] = server + Kovra.Server.BugReportStandIns.UploadPath;
        overrides[BugReport.BugReportSettings.DirectoryUrlKey] = server + Kovra.Server.BugReportStandIns.FilesPath;
        overrides[BugReport.BugReportSettings.WebhookUrlKey] = server + Kovra.Server.BugReportStandIns.WebhookPath + "/unchecked";
        overrides[BugReport.BugReportSettings.WebhookUrlTrueKey] = server + Kovra.Server.BugReportStandIns.WebhookPath + "/checked";
        // Reads the merged settings, not just the overrides, so an address from a settings file or
        // the environment is kept and the default fills in only when none is set.
        if (string.IsNullOrEmpty(AppWorld.LoadSettings(overrides)[BugReport.BugReportSettings.SupportEmailKey]))
            overrides[BugReport.BugReportSettings.SupportEmailKey] = "support@kovra.app";
    }

    /// <summary>Writes every line to the log file, and warnings and errors to the terminal too.</summary>
    private sealed class EchoWarnings(ILogSink inner) : ILogSink
    {
        public void Write(LogType type, string message)
        {
            inner.Write(type, message);
            if (type != LogType.Log) Console.Error.WriteLine($"[{type}] {message}");
        }
    }

    /// <summary>
    /// The generated sample library: "./run.sh" builds it into .cache/sample-library of the
    /// repository (kovra-content sample) and passes it with --sample; without that, the nearest
    /// such folder above the executable is used.
    /// </summary>
    private static string DefaultSampleRoot()
    {
        // Climbs from the executable's folder to the file system root, where Parent is null. A
        // candidate counts only if it holds upload/kovra.json, so an empty sample-library folder
        // is passed over and the search goes on upward.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ".cache", "sample-library");
            if (File.Exists(Path.Combine(candidate, "upload", "kovra.json"))) return candidate;
        }
        // This is an IOException, so RunAsync prints the message and returns 1.
        throw new DirectoryNotFoundException(
            "No sample library found. Build one with: dotnet run --project src/Kovra.Content -c Release -- sample .cache/sample-library (./run.sh does this), or pass --sample DIR or --content URL.");
    }
}
