/*
 * Writes analytics as JSON lines and also remembers event names in a set, so HasLogged answers
 * from memory without reading the file. Events and screens both pass through Append, which opens
 * and closes the file for each record. The set starts empty, whatever lines the file already
 * holds.
 */
using System.Text.Json;

namespace Kovra.Engine.Services;

/// <summary>Appends each event and screen change as one JSON line to a file.</summary>
public sealed class JsonlAnalytics(string filePath, IClock clock) : IAnalytics, IEventHistory
{
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public void LogEvent(string name)
    {
        // Added before the write, so HasLogged is true even when Append drops the record.
        lock (_written) _written.Add(name);
        Append(new Dictionary<string, string> { ["time"] = Stamp(), ["event"] = name });
    }

    public bool HasLogged(string eventName)
    {
        lock (_written) return _written.Contains(eventName);
    }

    public void SetCurrentScreen(string screenName, string screenClass)
        => Append(new Dictionary<string, string> { ["time"] = Stamp(), ["screen"] = screenName, ["class"] = screenClass });

    private string Stamp() => clock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    private void Append(Dictionary<string, string> record)
    {
        try
        {
            // The full path comes first because a bare file name has no directory part to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            File.AppendAllText(filePath, JsonSerializer.Serialize(record) + "\n");
        }
        catch (IOException)
        {
            // Analytics must never stop the app; a lost event is acceptable.
        }
    }
}
