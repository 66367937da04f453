using Kovra.Engine.Services;

namespace Kovra.App.Tests.Support;

/// <summary>The share sheet of a test: remembers each path it was handed, and shares only files that exist, as the desktop's does.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<string> Shared { get; } = new();

    public bool ShareFile(string path)
    {
        Shared.Add(path);
        return File.Exists(path);
    }
}
