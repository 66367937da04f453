namespace Kovra.Server.Tests;

/// <summary>A real content root in a temporary folder, removed when the test ends.</summary>
public sealed class ContentRoot : IDisposable
{
    public ContentRoot()
    {
        Path = Directory.CreateTempSubdirectory("kovra-server-").FullName;
    }

    public string Path { get; }

    public byte[] Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    public byte[] Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a dying connection: the temp folder is cleaned later.
        }
    }
}
