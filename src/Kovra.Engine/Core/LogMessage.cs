namespace Kovra.Engine;

/// <summary>One line of the debug log.</summary>
public readonly record struct LogMessage(string Message, string StackTrace, LogType Type);
