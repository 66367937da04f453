namespace Kovra.Engine.Services;

/// <summary>Records the addresses it was asked to open, with the same policy as the real opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool Open(string url)
    {
        url = UrlPolicy.ForOpening(url)!;
        if (!UrlPolicy.IsAllowed(url)) { Refused.Add(url); return false; }
        Opened.Add(url);
        return true;
    }
}
