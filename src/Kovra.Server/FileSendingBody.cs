using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Win32.SafeHandles;

namespace Kovra.Server;

/// <summary>
/// The response body of a request with a faster file-sending path under the static files: the file
/// is read straight into the connection's output buffer in large pieces, with plain reads of the
/// page cache, and flushed as it fills. Everything else goes to the server's own body feature.
/// </summary>
/// <remarks>
/// Kestrel's own <c>SendFileAsync</c> reads 64 KiB at a time through an asynchronous file stream (a
/// thread-pool hop a read), copies each piece into the output pipe and waits for the socket to
/// drain it before the next read: a 200 MiB file to curl on loopback took 1.5x the time of python's
/// http.server and 3.4-4.4x its processor time. Reading into the pipe's own memory saves one copy of
/// every byte, and 512 KiB pieces with room for four in the output buffer keep the socket busy while
/// the next piece is read. Each piece wakes a thread-pool worker or two; with 256 KiB pieces and the
/// workers' default spinning for more work the server took 1.4-1.9x python's processor time a byte,
/// with 512 KiB pieces and no spinning (the server's runtime settings) 0.87-0.98x, at 0.83-0.90x
/// its time (bench "server").
/// </remarks>
internal sealed class FileSendingBody(IHttpResponseBodyFeature inner) : IHttpResponseBodyFeature
{
    /// <summary>Bytes read from the file at once.</summary>
    public const int PieceBytes = 512 * 1024;

    public Stream Stream => inner.Stream;

    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
            FileOptions.SequentialScan);
        long length = RandomAccess.GetLength(file);
        if (offset < 0 || offset > length) throw new ArgumentOutOfRangeException(nameof(offset));
        long left = count ?? length - offset;
        if (left < 0 || left > length - offset) throw new ArgumentOutOfRangeException(nameof(count));

        var writer = inner.Writer;
        while (left > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var memory = writer.GetMemory((int)Math.Min(PieceBytes, left));
            if (memory.Length > left) memory = memory[..(int)left];
            int read = RandomAccess.Read(file, memory.Span, offset);
            if (read == 0) throw new EndOfStreamException($"\"{path}\" ended {left} bytes early.");
            writer.Advance(read);
            offset += read;
            left -= read;
            var flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flushed.IsCanceled || flushed.IsCompleted) return;
        }
    }
}
