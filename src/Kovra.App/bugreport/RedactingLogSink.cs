using Kovra.Engine;
using Kovra.Engine.Services;

namespace Kovra.App.BugReport;

/// <summary>Passes log lines on with the bug report's secrets taken out, so the log file never holds a webhook address or token.</summary>
public sealed class RedactingLogSink(ILogSink inner, IEnumerable<string> secrets) : ILogSink
{
    private readonly string[] _secrets = secrets.Where(s => !string.IsNullOrEmpty(s)).ToArray();

    public void Write(LogType type, string message) => inner.Write(type, LogRedaction.Redact(message, _secrets));
}
