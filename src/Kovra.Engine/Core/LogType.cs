/*
 * Kinds of log entry; each LogMessage carries one of them.
 */
namespace Kovra.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
