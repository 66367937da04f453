using System.Diagnostics;

namespace Kovra.Engine;

/// <summary>
/// The debug log of one world: every line goes to the sink and to every subscriber with its
/// message, stack trace and type. Stack traces are only taken while someone listens.
/// </summary>
public sealed class EngineLog(Services.ILogSink sink)
{
    private Action<LogMessage>? _received;
    private int _subscribers;

    public event Action<LogMessage> MessageReceived
    {
        add { _received += value; _subscribers++; }
        remove { _received -= value; _subscribers = Math.Max(0, _subscribers - 1); }
    }

    public void Write(object? message, LogType type = LogType.Log)
    {
        string text = message?.ToString() ?? "Null";
        sink.Write(type, text);
        var r = _received;
        if (r is null) return;
        string stack = _subscribers > 0 ? new StackTrace(2, false).ToString() : "";
        r(new LogMessage(text, stack, type));
    }

    public void Exception(Exception e)
    {
        string text = $"{e.GetType().Name}: {e.Message}";
        sink.Write(LogType.Exception, text + Environment.NewLine + e.StackTrace);
        _received?.Invoke(new LogMessage(text, e.StackTrace ?? "", LogType.Exception));
    }
}
