namespace Kovra.App.Tests.Support;

/// <summary>A fresh directory under the system's temporary folder, removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kovra-test-" + Guid.NewGuid().ToString("N")[..12]);

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a server thread; the system cleans its temp folder anyway.
        }
    }
}
