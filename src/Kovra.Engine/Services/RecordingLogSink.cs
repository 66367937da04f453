/*
 * Collects log lines in a list guarded by a lock, so threads may write while another reads.
 */
namespace Kovra.Engine.Services;

/// <summary>Keeps every log line in memory; tests read them back.</summary>
public sealed class RecordingLogSink(bool echo = false) : ILogSink
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        // Returns a copy, so a caller can walk the lines while Write goes on adding.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogType type, string message)
    {
        lock (_lines) _lines.Add((type, message));
        if (echo) Console.Error.WriteLine(message);
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
