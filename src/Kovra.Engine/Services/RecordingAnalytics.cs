/*
 * Appends events and screens to two separate lists, so order is kept within each list but not
 * between them.
 */
namespace Kovra.Engine.Services;

/// <summary>Keeps events and screens in order; tests read them back.</summary>
public sealed class RecordingAnalytics : IAnalytics, IEventHistory
{
    public List<string> Events { get; } = new();
    public List<(string Screen, string Class)> Screens { get; } = new();

    public void LogEvent(string name) => Events.Add(name);
    /// <summary>
    /// Scans the list for an exact, case-sensitive match.
    /// </summary>
    public bool HasLogged(string eventName) => Events.Contains(eventName);
    public void SetCurrentScreen(string screenName, string screenClass) => Screens.Add((screenName, screenClass));
}
