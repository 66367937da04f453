namespace Kovra.Engine.Services;

/// <summary>
/// Writes log lines to standard error and, when given, appends them to a file. The file is kept
/// to <see cref="MaxFileBytes"/>: a full file becomes "name.1" (the older ones move up to ".2" and
/// ".3", the oldest is dropped), and a new file starts.
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int KeptFiles = 3;

    private readonly string? _path;
    private readonly bool _echo;
    private StreamWriter? _file;

    public ConsoleLogSink(string? filePath = null, bool echo = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        _path = filePath;
        _echo = echo;
        MaxFileBytes = maxFileBytes;
        if (filePath is not null) _file = OpenFile(filePath);
    }

    public long MaxFileBytes { get; }

    private static StreamWriter OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogType type, string message)
    {
        string line = type == LogType.Log ? message : $"[{type}] {message}";
        if (_echo) Console.Error.WriteLine(line);
        lock (this)
        {
            if (_file is null) return;
            _file.WriteLine($"{DateTime.UtcNow:O} {line}");
            if (_file.BaseStream.Length >= MaxFileBytes) Rotate();
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            for (int i = KeptFiles; i >= 1; i--)
            {
                var from = i == 1 ? _path! : _path + "." + (i - 1);
                var to = _path + "." + i;
                if (File.Exists(from)) File.Move(from, to, overwrite: true);
            }
        }
        catch (IOException)
        {
            // Another process holds a file: this one keeps growing until the next rotation works.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
        _file = OpenFile(_path!);
    }

    public void Dispose()
    {
        lock (this) _file?.Dispose();
    }
}
