using System.Globalization;

namespace Kovra.Bench.Video;

/// <summary>
/// CPU time of this process's threads by kind, read from /proc/self/task (Linux): the video
/// decoder, the window's thread, the software renderer's threads (llvmpipe) and the rest.
/// Two snapshots give where a run's CPU went.
/// </summary>
internal sealed class ThreadCpu
{
    public static readonly string[] Kinds = ["decoder", "window", "renderer", "other"];

    private readonly Dictionary<int, (string Kind, double Seconds)> _threads;

    private ThreadCpu(Dictionary<int, (string Kind, double Seconds)> threads) => _threads = threads;

    /// <param name="windowThread">The name of the thread that runs the window.</param>
    public static ThreadCpu Take(string windowThread)
    {
        var threads = new Dictionary<int, (string, double)>();
        if (!Directory.Exists("/proc/self/task")) return new ThreadCpu(threads);
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "tid (name) state ..."; the name may hold spaces, so fields count from its closing parenthesis.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (KindOf(name, windowThread), ticks / 100.0);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // A thread that ended between the listing and the read.
            }
        }
        return new ThreadCpu(threads);
    }

    private static string KindOf(string name, string windowThread) => name switch
    {
        "Video decoder" => "decoder",
        _ when name == windowThread => "window",
        _ when name.StartsWith("llvmpipe", StringComparison.Ordinal) => "renderer",
        _ => "other",
    };

    /// <summary>Seconds of CPU by kind from <paramref name="before"/> to this snapshot (threads that ended in between are lost).</summary>
    public Dictionary<string, double> Since(ThreadCpu before)
    {
        var result = Kinds.ToDictionary(k => k, _ => 0.0);
        foreach (var (tid, (kind, seconds)) in _threads)
            result[kind] += seconds - (before._threads.TryGetValue(tid, out var b) ? b.Seconds : 0);
        return result;
    }
}
