using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// Reads and decodes cover pictures on worker threads and sets them on their images between
/// frames, so a hub of many books shows its first frame without waiting for every decode. A
/// decoded cover is kept for the hub's lifetime, so the opened card shows it at once.
/// </summary>
public sealed class CoverLoader
{
    private readonly Dictionary<string, Task<Texture2D?>> _decodes = new(StringComparer.Ordinal);
    private int _pending;

    /// <summary>Covers asked for and not yet set on their image.</summary>
    public int Pending => _pending;

    /// <summary>Shows the cover at <paramref name="path"/> on the image once decoded; a missing or broken file leaves the image as it is.</summary>
    public void LoadInto(Image target, string path)
    {
        if (!_decodes.TryGetValue(path, out var task))
        {
            task = Task.Run(() => Decode(path));
            _decodes[path] = task;
        }
        if (task.IsCompletedSuccessfully)
        {
            Apply(target, task.Result, path);
            return;
        }
        var runtime = EngineRuntime.Current;
        Interlocked.Increment(ref _pending);
        task.ContinueWith(t => runtime.Post(() =>
        {
            Interlocked.Decrement(ref _pending);
            Apply(target, t.IsCompletedSuccessfully ? t.Result : null, path);
        }), TaskScheduler.Default);
    }

    private static Texture2D? Decode(string path)
    {
        try
        {
            return Texture2D.LoadFile(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Apply(Image target, Texture2D? texture, string path)
    {
        if (!target) return;
        if (texture is null)
        {
            Debug.Log("HubManager: no readable cover at " + path);
            return;
        }
        target.sprite = new Sprite(texture, Path.GetFileNameWithoutExtension(path));
        target.color = Color.white;
        target.type = ImageType.Simple;
        target.preserveAspect = true;
    }
}
