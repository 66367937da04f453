using System.Diagnostics;
using System.Globalization;

namespace Kovra.Bench.Desktop;

/// <summary>
/// One measured run in a process of its own (a fresh window, a fresh engine): this bench started again with
/// <c>args</c>, and the numbers of the line it prints beginning "RESULT ".
/// </summary>
internal static class BenchChild
{
    /// <summary>The run's numbers, or null (with its output on standard error, under <paramref name="what"/>) when it failed.</summary>
    public static double[]? Run(string what, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchChild).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"the run with {what} failed (exit {p.ExitCode}):\n{output}");
            return null;
        }
        return line.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }
}
