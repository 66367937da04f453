using System.Collections.Concurrent;

namespace Kovra.Engine.Web;

/// <summary>
/// Streams the body to "&lt;path&gt;.part" so memory stays flat whatever the size. The file only
/// takes its real name on <see cref="Commit"/>; a failed, stopped or discarded transfer leaves
/// nothing behind and an older file at the real name untouched. A handler given a
/// <see cref="Verify"/> runs it on the request's worker once the whole body is in, before the
/// request reports done, so the frame that sees the end also sees the verdict.
/// </summary>
/// <remarks>
/// One ".part" belongs to one handler at a time. Transfers of the same file can overlap (one
/// aborted a moment ago while the next try starts, or one whose end nobody took): the newer
/// waits for the older to let go, and a handler only ever deletes or renames a ".part" it owns,
/// so an older transfer's clean-up can never take away a newer one's file.
/// </remarks>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    /// <summary>How long a transfer waits for an older one of the same file before it takes the ".part" over.</summary>
    private const int TakeOverAfterMs = 1000;

    private static readonly ConcurrentDictionary<string, DownloadHandlerFile> Owners = new(StringComparer.Ordinal);

    private FileStream? _stream;
    private bool _complete;
    private string? _owned;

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
        var key = System.IO.Path.GetFullPath(PartPath);
        // This runs on the request's worker, so it may wait for an older transfer of the file.
        var since = Environment.TickCount64;
        while (!Owners.TryAdd(key, this))
        {
            if (Environment.TickCount64 - since > TakeOverAfterMs && Owners.TryGetValue(key, out var older))
            {
                // The older one's end was never taken (its world went away); its ".part" is free
                // unless it is still being written, which the exclusive open below refuses.
                if (Owners.TryUpdate(key, this, older)) break;
            }
            Thread.Sleep(10);
        }
        _owned = key;
        try
        {
            return _stream = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: false);
        }
        catch
        {
            Release();
            throw;
        }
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
        if (!_complete || !Owns() || !File.Exists(PartPath)) return false;
        File.Move(PartPath, Path, overwrite: true);
        _complete = false;
        Release();
        return true;
    }

    public void Discard()
    {
        _complete = false;
        if (!Owns()) return;
        try
        {
            if (File.Exists(PartPath)) File.Delete(PartPath);
        }
        catch (IOException)
        {
            // A leftover ".part" is harmless: it is never read and the next download replaces it.
        }
        Release();
    }

    public override void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        Discard();
    }

    private bool Owns() => _owned is not null && Owners.TryGetValue(_owned, out var owner) && owner == this;

    private void Release()
    {
        if (_owned is null) return;
        Owners.TryRemove(new KeyValuePair<string, DownloadHandlerFile>(_owned, this));
        _owned = null;
    }
}
