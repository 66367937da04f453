namespace Kovra.Engine.Services;

/// <summary>Writes log lines to standard error and, when given, appends them to a file.</summary>
public sealed class ConsoleLogSink(string? filePath = null, bool echo = true) : ILogSink, IDisposable
{
    private readonly StreamWriter? _file = filePath is null ? null : OpenFile(filePath);

    private static StreamWriter OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogType type, string message)
    {
        string line = type == LogType.Log ? message : $"[{type}] {message}";
        if (echo) Console.Error.WriteLine(line);
        lock (this) _file?.WriteLine($"{DateTime.UtcNow:O} {line}");
    }

    public void Dispose() => _file?.Dispose();
}
