using System.Collections.Concurrent;
using Kovra.Engine.Services;
using Raylib_cs;
using EngineTexture = Kovra.Engine.Media.Texture2D;

namespace Kovra.Engine.Desktop;

/// <summary>
/// Screenshots of the window. A request is served once the frame after it has been drawn: the
/// picture is read from the GPU before the buffers swap, encoded as PNG off the main thread,
/// written to "&lt;path&gt;.part" and renamed, and the caller hears the outcome on the main
/// thread at the start of a following frame.
/// </summary>
internal sealed unsafe class RaylibScreenCapture(EngineRuntime runtime) : IScreenCapture
{
    private readonly ConcurrentQueue<(string Path, Action<bool> Done)> _pending = new();
    private int _writing;

    public bool Busy => Volatile.Read(ref _writing) > 0;

    public void Capture(string path, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(done);
        _pending.Enqueue((path, done));
    }

    /// <summary>Set by the host while the frame being stepped has been drawn and not yet shown.</summary>
    internal bool FrameDrawn { get; set; }

    public EngineTexture? ReadScreen()
    {
        if (!FrameDrawn) return null;
        // What the frame's batch still holds must reach the screen before it is read.
        Rlgl.DrawRenderBatchActive();
        return ReadScreenNow();
    }

    /// <summary>Whether a screenshot waits for the next drawn frame.</summary>
    internal bool HasPending => !_pending.IsEmpty;

    /// <summary>Called by the host after the frame is drawn and before it is shown.</summary>
    internal void ServePending()
    {
        if (_pending.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        var picture = ReadScreenNow();
        while (_pending.TryDequeue(out var request))
        {
            Interlocked.Increment(ref _writing);
            var (path, done) = request;
            Task.Run(() =>
            {
                bool ok = picture is not null && Write(picture, path);
                runtime.Post(() => done(ok));
                Interlocked.Decrement(ref _writing);
            });
        }
    }

    /// <summary>The drawn frame as an engine texture (rows from the top, opaque).</summary>
    internal static EngineTexture? ReadScreenNow()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            int bytes = image.Width * image.Height * 4;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new byte[bytes];
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(pixels);
            var texture = new EngineTexture(image.Width, image.Height);
            texture.SetPixels(pixels, image.Width, image.Height);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool Write(EngineTexture picture, string path)
    {
        string part = path + ".part";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(part, picture.EncodeToPNG());
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Post(() => runtime.Log.Write($"Screenshot '{path}' could not be written: {e.Message}", LogType.Error));
            try
            {
                if (File.Exists(part)) File.Delete(part);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return false;
        }
    }
}
