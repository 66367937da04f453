namespace Kovra.Engine.Web;

/// <summary>
/// Streams the body to "&lt;path&gt;.part" so memory stays flat whatever the size. The file only
/// takes its real name on <see cref="Commit"/>; a failed, stopped or discarded transfer leaves
/// nothing behind and an older file at the real name untouched. A handler given a
/// <see cref="Verify"/> runs it on the request's worker once the whole body is in, before the
/// request reports done, so the frame that sees the end also sees the verdict.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    private FileStream? _stream;
    private bool _complete;

    public string Path { get; } = path;
    public string PartPath => Path + ".part";

    /// <summary>
    /// Checks the received ".part" file on the worker: what is wrong with it, or null when it is
    /// sound. Called only for a complete body of at least one byte.
    /// </summary>
    public Func<string, string?>? Verify { get; init; }

    /// <summary>What <see cref="Verify"/> found wrong with the body; null when it found nothing or did not run.</summary>
    public string? Problem { get; private set; }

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
        if (!complete)
        {
            Discard();
            return;
        }
        if (Verify is null || ReceivedBytes == 0) return;
        try
        {
            Problem = Verify(PartPath);
        }
        catch (Exception e)
        {
            // Whatever the check throws, the file must not take its real name; the reason goes
            // with the verdict to the main thread, which logs it.
            Problem = "could not be checked: " + e.GetType().Name + ": " + e.Message;
        }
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
