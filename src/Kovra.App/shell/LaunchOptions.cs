/*
 * Turns the argument list into one settings object by walking it left to right, each recognised
 * option replacing the current record with a changed copy. Options that need a value consume the
 * following argument, and an unknown option or missing value ends parsing with an
 * ArgumentException. Free-form settings collect in a dictionary that those copies share. The
 * default data directory is computed separately, so parsing leaves an omitted one null.
 */
using System.Globalization;

namespace Kovra.App.Shell;

/// <summary>The app's command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Written by hand, not generated from the switch in Parse, so a new option has to be added in
    /// both places.
    /// </summary>
    public const string Usage =
        """
        usage: kovra [options]
          --data DIR            data directory (default $XDG_DATA_HOME/kovra or ~/.local/share/kovra)
          --content URL|embedded  content server address, or the embedded server with the sample library (default)
          --sample DIR          content root the embedded server serves
          --script FILE         run an automation script; exit 0 when every step passed
          --headless            no window: frames as fast as possible with real time
          --max-seconds N       quit after N seconds (exit code 2)
          --test-catalogue      fetch the test catalogue (/upload/testwin.json)
          --camera SOURCE       webcam, sim, or file:PATH
          --headless-window     (./run.sh) no display? run the window on a virtual display (Xvfb)
          --set:KEY=VALUE       any setting, e.g. --set:Http:StallTimeoutSeconds=5 or --set:Window:Width=1080
          --help                this text
        """;

    public string? DataDir { get; init; }
    public string Content { get; init; } = "embedded";
    public string? SampleRoot { get; init; }
    public string? Script { get; init; }
    public bool Headless { get; init; }
    public double MaxSeconds { get; init; }
    public bool TestCatalogue { get; init; }
    public string? Camera { get; init; }
    public bool Help { get; init; }

    /// <summary>Settings given on the command line, as configuration keys.</summary>
    public Dictionary<string, string?> Overrides { get; } = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advancing i here makes the loop step over the value, which is taken as it stands
            // even if it begins with dashes.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            o = a switch
            {
                "--data" => o with { DataDir = Next() },
                "--content" => o with { Content = Next() },
                "--sample" => o with { SampleRoot = Next() },
                "--script" => o with { Script = Next() },
                "--headless" => o with { Headless = true },
                "--max-seconds" => o with { MaxSeconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--test-catalogue" => o with { TestCatalogue = true },
                "--camera" => o with { Camera = Next() },
                "--headless-window" => o,
                "--help" or "-h" => o with { Help = true },
                _ when a.StartsWith("--set:", StringComparison.Ordinal) && a.Contains('=') => o.WithOverride(a[6..]),
                _ => throw new ArgumentException($"unknown option {a}"),
            };
        }
        // Checked after the loop, so only the last --content given counts; the word "embedded"
        // must match in exact case.
        if (o.Content != "embedded" && !Uri.TryCreate(o.Content, UriKind.Absolute, out _))
            throw new ArgumentException($"--content needs an absolute address or 'embedded', not '{o.Content}'");
        return o;
    }

    /// <summary>
    /// Changes the dictionary in place, which survives later "with" copies because they carry the
    /// same reference. The first '=' splits: "Window:Width=1080" stores "1080" under
    /// "Window:Width", later '=' signs stay in the value, and a repeated key keeps its last value.
    /// </summary>
    private LaunchOptions WithOverride(string keyValue)
    {
        int eq = keyValue.IndexOf('=');
        Overrides[keyValue[..eq]] = keyValue[(eq + 1)..];
        return this;
    }

    public static string DefaultDataDir()
    {
        // An empty variable counts as unset. Only the path is built here; no directory is created.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(baseDir, "kovra");
    }
}
