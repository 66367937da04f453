namespace Kovra.Engine.Web;

/// <summary>
/// Streams the body to "&lt;path&gt;.part" so memory stays flat whatever the size. The file only
/// takes its real name on <see cref="Commit"/>; a failed, stopped or discarded transfer leaves
/// nothing behind and an older file at the real name untouched.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    private FileStream? _stream;
    private bool _complete;

    public string Path { get; } = path;
    public string PartPath => Path + ".part";

    internal override Stream OpenSink()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        return _stream = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: false);
    }

    internal override void CloseSink(bool complete)
    {
        _stream?.Dispose();
        _stream = null;
        _complete = complete;
        if (!complete) Discard();
    }

    /// <summary>Moves the received file to its real name, replacing an older one in one rename.</summary>
    public bool Commit()
    {
        if (!_complete || !File.Exists(PartPath)) return false;
        File.Move(PartPath, Path, overwrite: true);
        _complete = false;
        return true;
    }

    public void Discard()
    {
        _complete = false;
        try
        {
            if (File.Exists(PartPath)) File.Delete(PartPath);
        }
        catch (IOException)
        {
            // A leftover ".part" is harmless: it is never read and the next download replaces it.
        }
    }

    public override void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        Discard();
    }
}
