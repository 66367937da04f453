using System.Runtime.CompilerServices;

namespace Kovra.Engine.Bundles;

/// <summary>
/// A loaded ".pack3d" bundle: named templates (object trees) and the assets they use. Files are
/// read, checked and decoded on a worker thread; template objects are made on the main thread
/// between frames. A bad file never throws into the caller: the request ends with an error text.
/// </summary>
public sealed class AssetBundle
{
    // Bundles are per world: each test or window has its own set of loaded bundles.
    private static readonly ConditionalWeakTable<EngineRuntime, List<AssetBundle>> Loaded = new();

    private readonly EngineRuntime _runtime;
    private BundleContent? _content;
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private GameObject? _holder;

    private AssetBundle(EngineRuntime runtime, string path, BundleContent content)
    {
        _runtime = runtime;
        FilePath = path;
        name = Path.GetFileNameWithoutExtension(path);
        _content = content;
    }

    public string name { get; }

    /// <summary>Full path of the file the bundle came from.</summary>
    public string FilePath { get; }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool IsLoaded => _content is not null;

    /// <summary>
    /// Starts loading a bundle file in the background. The request finishes on the main thread
    /// with <see cref="AssetBundleCreateRequest.assetBundle"/> or, for a missing, damaged, unsafe
    /// or already loaded file, with <see cref="AssetBundleCreateRequest.error"/> and a log line.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rt = EngineRuntime.Current;
        var request = new AssetBundleCreateRequest();
        var full = Path.GetFullPath(path);
        var bounds = limits ?? BundleLimits.Default;
        Task.Run(() =>
        {
            BundleContent? content = null;
            string? error = null;
            try
            {
                content = BundleContent.Read(full, bounds);
            }
            catch (AssetBundleException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = e.Message;
            }
            catch (Exception e)
            {
                // The file is outside input: whatever it makes the reader trip over ends this
                // load with an error instead of leaving the request open for good.
                error = "it could not be read (" + e.GetType().Name + ": " + e.Message + ")";
            }
            rt.Post(() => FinishLoad(rt, request, full, content, error));
        });
        return request;
    }

    /// <summary>
    /// Reads and decodes a bundle file as a load would, on the calling thread, and keeps nothing:
    /// what is wrong with it, or null when it would load. For checking a download before it takes
    /// its real name.
    /// </summary>
    public static string? Check(string path, BundleLimits? limits = null)
    {
        try
        {
            BundleContent.Read(Path.GetFullPath(path), limits ?? BundleLimits.Default);
            return null;
        }
        catch (AssetBundleException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
        catch (Exception e)
        {
            // As for a load: a file that trips the reader is a damaged file.
            return "it could not be read (" + e.GetType().Name + ": " + e.Message + ")";
        }
    }

    private static void FinishLoad(EngineRuntime rt, AssetBundleCreateRequest request, string path, BundleContent? content, string? error)
    {
        if (content is not null)
        {
            var list = Loaded.GetOrCreateValue(rt);
            if (list.Any(b => string.Equals(b.FilePath, path, StringComparison.Ordinal)))
                error = "it is already loaded; unload it first";
            else
            {
                var bundle = new AssetBundle(rt, path, content);
                list.Add(bundle);
                request.Complete(bundle, null);
                return;
            }
        }
        var message = $"Cannot load asset bundle '{path}': {error}";
        rt.Log.Write(message, LogType.Error);
        request.Complete(null, message);
    }

    /// <summary>Template names, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => _content?.TemplateOrder.ToArray() ?? [];

    public bool Contains(string templateName) => _content?.Templates.ContainsKey(templateName) == true;

    /// <summary>
    /// Makes (once) the named template and hands it back between frames: inactive, outside every
    /// scene, kept until the bundle is unloaded with its objects. A name the bundle does not
    /// hold gives no object and an error text.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string templateName)
    {
        var request = new AssetBundleRequest();
        _runtime.Post(() =>
        {
            if (_content is null) { request.Complete(null, $"Asset bundle '{name}' has been unloaded"); return; }
            if (!_content.Templates.TryGetValue(templateName, out var plan))
            {
                request.Complete(null, $"Asset bundle '{name}' has no template '{templateName}'");
                return;
            }
            request.Complete(LoadTemplate(plan), null);
        });
        return request;
    }

    /// <summary>The named template made now, on the main thread; none when the bundle lacks it.</summary>
    public GameObject? LoadAsset(string templateName)
        => _content is not null && _content.Templates.TryGetValue(templateName, out var plan) ? LoadTemplate(plan) : null;

    /// <summary>The stored bytes of an asset (a video or MP3 to hand to a player), or null.</summary>
    public byte[]? GetAssetBytes(string assetName)
        => _content is not null && _content.Assets.TryGetValue(assetName, out var a) ? a.Bytes : null;

    /// <summary>Names of the bundle's assets (models, pictures, sounds, videos).</summary>
    public string[] GetAllAssetFileNames() => _content?.Assets.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray() ?? [];

    private GameObject LoadTemplate(TemplatePlan plan)
    {
        if (_templates.TryGetValue(plan.Name, out var done) && done) return done;
        if (!_holder)
        {
            _runtime.MakeCurrent();
            _holder = new GameObject("AssetBundle " + name);
            _holder.SetActive(false);
            // Templates belong to the bundle, not to a scene: a scene load must not take them.
            _runtime.UnregisterRoot(_holder);
        }
        var t = TemplateBuilder.Build(plan, _holder!.transform);
        _templates[plan.Name] = t;
        return t;
    }

    /// <summary>
    /// Frees the bundle. With <paramref name="unloadAllLoadedObjects"/> its templates are
    /// destroyed and its meshes, materials, pictures and sounds marked gone, so copies drawn
    /// from them lose them too; without, what was loaded stays usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_content is null) return;
        if (unloadAllLoadedObjects)
        {
            if (_holder) EngineObject.DestroyImmediate(_holder);
            foreach (var a in _content.Assets.Values)
            {
                if (a.Texture is { } tex) tex.IsDestroyed = true;
                if (a.Clip is { } clip) clip.IsDestroyed = true;
                a.Model?.MarkUnloaded();
            }
        }
        _templates.Clear();
        _holder = null;
        _content = null;
        if (Loaded.TryGetValue(_runtime, out var list)) list.Remove(this);
    }

    /// <summary>Unloads every bundle of the current world.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        if (EngineRuntime.CurrentOrNull is not { } rt || !Loaded.TryGetValue(rt, out var list)) return;
        foreach (var b in list.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>Bundles loaded in the current world.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
        => EngineRuntime.CurrentOrNull is { } rt && Loaded.TryGetValue(rt, out var list) ? list.ToArray() : [];
}
