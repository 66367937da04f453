/*
 * Forwards each call to the log of the world current on this thread or async flow, and throws
 * InvalidOperationException when there is none.
 */
namespace Kovra.Engine;

/// <summary>The current world's debug log.</summary>
public static class Debug
{
    public static void Log(object? message) => EngineRuntime.Current.Log.Write(message, LogType.Log);
    public static void LogWarning(object? message) => EngineRuntime.Current.Log.Write(message, LogType.Warning);
    public static void LogError(object? message) => EngineRuntime.Current.Log.Write(message, LogType.Error);
    public static void LogException(Exception e) => EngineRuntime.Current.Log.Exception(e);
}
