/*
 * Receives each log message together with its type.
 */
namespace Kovra.Engine.Services;

public interface ILogSink
{
    void Write(LogType type, string message);
}
