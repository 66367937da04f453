using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// Reads and decodes cover pictures on worker threads and sets them on their images between
/// frames. A cover lives while some image shows it: the grid asks for the covers of the cards
/// in and near the view and lets them go when the cards leave it, so a hub of thousands of books
/// holds a screenful of pictures, not thousands (a 600x840 cover is 2 MB of pixels). A cover
/// asked for at the size it shows at on the screen is made that small on the worker too (a
/// grid card's is about 160x230 pixels), so its upload and its memory are a tenth of the
/// picture's; images asking for the same picture at the same size share one decode.
/// </summary>
public sealed class CoverLoader
{
    private readonly Dictionary<string, Cover> _covers = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, Shown> _shown = new(ReferenceEqualityComparer.Instance);
    private int _pending;

    /// <summary>Covers asked for and not yet set on their image.</summary>
    public int Pending => _pending;

    /// <summary>Covers decoded (or being decoded) and held for some image.</summary>
    public int Held => _covers.Count;

    // Decodes run one at a time: a grid scrolled fast asks for a row of covers a frame, and
    // decodes side by side took the cores the window's drawing needed (its slowest frames came
    // with them). A cover let go before its turn is not decoded at all.
    private readonly TaskScheduler _oneAtATime = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 1).ConcurrentScheduler;

    private sealed class Cover
    {
        public Task<Texture2D?> Decode = Task.FromResult<Texture2D?>(null);
        public readonly HashSet<Image> Targets = new(ReferenceEqualityComparer.Instance);
        public volatile bool Dropped;
    }

    /// <summary>What an image showed before its cover came, to show again when the cover goes.</summary>
    private readonly record struct Shown(string Key, Color Colour, Sprite? Sprite, ImageType Type, bool PreserveAspect);

    /// <summary>Sizes are asked for in steps of this many pixels, so a little change of the window keeps the decodes.</summary>
    public const int SizeStep = 32;

    /// <summary>
    /// Shows the cover at <paramref name="path"/> on the image once decoded; a missing or broken
    /// file leaves the image as it is. With <paramref name="fit"/> (pixels) the picture is made
    /// small enough to fit in it, rounded up to <see cref="SizeStep"/>; without, it keeps its size.
    /// </summary>
    public void LoadInto(Image target, string path, (int Width, int Height)? fit = null)
    {
        var box = fit is { } f ? (Up(f.Width), Up(f.Height)) : ((int, int)?)null;
        var key = box is { } b ? path + "|" + b.Item1 + "x" + b.Item2 : path;
        if (_shown.TryGetValue(target, out var was))
        {
            if (was.Key == key) return;
            Release(target);
        }
        if (!_covers.TryGetValue(key, out var cover))
        {
            var made = cover = new Cover();
            cover.Decode = Task.Factory.StartNew(() => made.Dropped ? null : Decode(path, box), CancellationToken.None, TaskCreationOptions.DenyChildAttach, _oneAtATime);
            _covers[key] = cover;
        }
        cover.Targets.Add(target);
        _shown[target] = new Shown(key, target.color, target.sprite, target.type, target.preserveAspect);
        if (cover.Decode.IsCompleted)
        {
            Apply(target, cover.Decode.IsCompletedSuccessfully ? cover.Decode.Result : null, path);
            return;
        }
        var runtime = EngineRuntime.Current;
        Interlocked.Increment(ref _pending);
        cover.Decode.ContinueWith(t => runtime.Post(() =>
        {
            Interlocked.Decrement(ref _pending);
            // Asked for again since, or let go meanwhile: only an image still waiting for this cover takes it.
            if (_shown.TryGetValue(target, out var now) && now.Key == key && target)
                Apply(target, t.IsCompletedSuccessfully ? t.Result : null, path);
        }), TaskScheduler.Default);
    }

    /// <summary>Takes the cover off the image (it shows what it showed before); the picture goes once no image shows it.</summary>
    public void Release(Image target)
    {
        if (!_shown.Remove(target, out var was)) return;
        if (target)
        {
            target.sprite = was.Sprite;
            target.color = was.Colour;
            target.type = was.Type;
            target.preserveAspect = was.PreserveAspect;
        }
        if (!_covers.TryGetValue(was.Key, out var cover)) return;
        cover.Targets.Remove(target);
        if (cover.Targets.Count > 0) return;
        cover.Dropped = true;
        _covers.Remove(was.Key);
        // The decode may still run; its picture is dropped when it ends (on the main thread,
        // where the window lets its copy on the graphics card go too).
        var runtime = EngineRuntime.Current;
        cover.Decode.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } texture) runtime.Post(() => EngineObject.Destroy(texture));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Lets every cover go (the hub is leaving).</summary>
    public void ReleaseAll()
    {
        foreach (var target in _shown.Keys.ToArray()) Release(target);
    }

    private static int Up(int pixels) => Math.Max(1, (pixels + SizeStep - 1) / SizeStep) * SizeStep;

    private static Texture2D? Decode(string path, (int Width, int Height)? fit)
    {
        try
        {
            var picture = Texture2D.LoadFile(path);
            return picture is not null && fit is { } f ? picture.Fitted(f.Width, f.Height) : picture;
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
