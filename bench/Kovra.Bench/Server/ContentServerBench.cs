using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kovra.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Kovra.Bench.Server;

/// <summary>
/// One large content file fetched by curl over loopback from the content server and from python's
/// http.server, in turns in the same run: the median time of a fetch and the median processor time
/// each server spends a byte, as ratios of python's. A bare Kestrel serving the same file with the
/// static files' own file-sending path is measured beside them for reference.
/// </summary>
public static partial class ContentServerBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--serve-bare") return ServeBare(args[1]);
        int megabytes = args.Length > 0 && int.TryParse(args[0], out var mb) ? mb : 200;
        int reps = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 15;
        var root = Path.Combine(Path.GetTempPath(), "kovra-server-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
            Directory.CreateDirectory(Path.Combine(root, "upload"));
            long bytes = (long)megabytes * 1024 * 1024;
            WriteRandomFile(Path.Combine(content, "big.bin"), bytes);
            const string File = "/content/big.bin";

            using var python = StartChild("python3", ["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", root], PythonPort());
            // The server as it ships: its own executable with its own runtime settings.
            string serverDll = Path.Combine(AppContext.BaseDirectory, "Kovra.Server.dll");
            using var kovra = StartChild("dotnet", [serverDll, "--root", root, "--port", "0"], ListeningOn());
            using var bare = StartChild(SelfPath(), [.. SelfArgs(), "server", "--serve-bare", root], ServedAt());
            if (python is null || kovra is null || bare is null)
            {
                Console.Error.WriteLine("a server did not start (python3 -m http.server, or this bench serving): nothing measured");
                return 1;
            }
            {
                // Each server is a process of its own, so the processor time read is the server's alone.
                var servers = new (string Name, string Url, Func<TimeSpan> Cpu)[]
                {
                    ("python3 -m http.server", python.Address + File, python.Cpu),
                    ("Kovra content server", kovra.Address + File, kovra.Cpu),
                    ("bare Kestrel static files", bare.Address + File, bare.Cpu),
                };
                foreach (var s in servers)
                {
                    if (Fetch(s.Url) < 0)
                    {
                        Console.Error.WriteLine($"curl could not fetch {s.Url}: nothing measured");
                        return 1;
                    }
                }

                var times = servers.Select(_ => new List<double>()).ToArray();
                var cpus = servers.Select(_ => new List<double>()).ToArray();
                for (int rep = 0; rep < reps; rep++)
                {
                    // Turns in a different order each round, so a neighbour's burst does not always hit the same one.
                    for (int k = 0; k < servers.Length; k++)
                    {
                        int i = (k + rep) % servers.Length;
                        var cpu0 = servers[i].Cpu();
                        double t = Fetch(servers[i].Url);
                        var cpu1 = servers[i].Cpu();
                        times[i].Add(t);
                        cpus[i].Add((cpu1 - cpu0).TotalSeconds);
                    }
                }

                Console.WriteLine($"{megabytes} MiB to curl over loopback, median time and mean CPU of {reps} fetches each");
                // The processor time is read in 10 ms steps: a byte's share comes from the sum over every fetch.
                double baseTime = Median(times[0]), baseCpu = cpus[0].Sum() / reps;
                for (int i = 0; i < servers.Length; i++)
                {
                    double t = Median(times[i]), c = cpus[i].Sum() / reps;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {servers[i].Name,-26} {t:0.000} s ({megabytes / t:0} MiB/s)  CPU {c:0.000} s ({c * 1e9 / bytes:0.00} ns a byte)"
                        + $"  time x{t / baseTime:0.00}  CPU a byte x{c / baseCpu:0.00}"));
                }
                Console.WriteLine("  goal: the content server's time x1.00 or less, its CPU a byte under x1.50");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static void WriteRandomFile(string path, long bytes)
    {
        var rng = new Random(1);
        var chunk = new byte[1 << 20];
        using var f = System.IO.File.Create(path);
        for (long w = 0; w < bytes; w += chunk.Length)
        {
            rng.NextBytes(chunk);
            f.Write(chunk, 0, (int)Math.Min(chunk.Length, bytes - w));
        }
    }

    /// <summary>Seconds curl takes to fetch the address to /dev/null; -1 when it fails or is missing.</summary>
    private static double Fetch(string url)
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-s", "--fail", "-o", "/dev/null", "-w", "%{time_total}", url }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && double.TryParse(output, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>A server process started for the run, stopped when disposed.</summary>
    private sealed class Child(Process process, string address) : IDisposable
    {
        public string Address { get; } = address;

        public TimeSpan Cpu()
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }

        public void Dispose()
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            process.Dispose();
        }
    }

    [GeneratedRegex(@"port (\d+)")]
    private static partial Regex PythonPortLine();

    private static Func<string, string?> PythonPort() =>
        line => PythonPortLine().Match(line) is { Success: true } m ? "http://127.0.0.1:" + m.Groups[1].Value : null;

    [GeneratedRegex(@"^Listening on (http://[^;]+);")]
    private static partial Regex ListeningLine();

    private static Func<string, string?> ListeningOn() =>
        line => ListeningLine().Match(line) is { Success: true } m ? m.Groups[1].Value : null;

    private const string ServingPrefix = "serving at ";

    private static Func<string, string?> ServedAt() =>
        line => line.StartsWith(ServingPrefix, StringComparison.Ordinal) ? line[ServingPrefix.Length..].TrimEnd('/') : null;

    /// <summary>Starts a server and waits for the line that gives its address; null when it does not start.</summary>
    private static Child? StartChild(string file, IEnumerable<string> args, Func<string, string?> address)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        p.ErrorDataReceived += (_, _) => { }; // python's request lines; read so the pipe never fills
        p.BeginErrorReadLine();
        for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
        {
            if (address(line) is { } found) return new Child(p, found);
        }
        p.Dispose();
        return null;
    }

    private static string SelfPath() => Environment.ProcessPath!;

    /// <summary>The bench's own assembly when it runs under the dotnet host, nothing when it runs as its own executable.</summary>
    private static string[] SelfArgs() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? [typeof(ContentServerBench).Assembly.Location] : [];

    /// <summary>The reference's side: Kestrel's static files over the root's content folder until standard input closes.</summary>
    private static int ServeBare(string root)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/content", FileProvider = new PhysicalFileProvider(Path.Combine(root, "content")), ServeUnknownFileTypes = true,
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Console.WriteLine(ServingPrefix + address);
        Console.In.ReadToEnd();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
}
}
