using System.Collections;
using ArLib;
using Kovra.App.Map;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;
using Kovra.Engine.Web;

namespace Kovra.App.Shell;

/// <summary>
/// A picture slot that loads its picture from an address once, through a disk cache under
/// "ui_cache" whose entries are fetched again after 168 hours. A failed download shows the shared
/// placeholder picture (or the slot's own look) and leaves no cache file; a cache file is written
/// as ".part", kept only when it decodes, and renamed into place.
/// </summary>
public sealed class AllMenuItemScript : Component
{
    public const string DIRECTORY_CACHE = "ui_cache";
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromHours(168);

    public Texture2D? defaultTexture;
    public RawImage? ri;
    /// <summary>The address the slot loads when it starts; empty: it waits for <see cref="Load"/>.</summary>
    public string ImageUrl = "";
    public int load_state;

    protected override void Start()
    {
        if (ri is not null) defaultTexture = ri.texture;
        // A slot the scene gave an address loads it at once.
        if (ImageUrl.Length > 0) Load(ImageUrl);
    }

    public void Load(string url)
    {
        if (load_state != 0) return;
        load_state = 1;
        StartCoroutine(DownloadImage(url));
    }

    public void Unload() => load_state = 0;

    public static Texture2D? LoadImg(string filePath) => GameManager.LoadImage(filePath);

    /// <summary>The cache file of an address: P + "/ui_cache/" + its hash in signed decimal + ".jpg".</summary>
    public static string CachePath(string url)
        => ContentStore.Root + "/" + DIRECTORY_CACHE + "/" + ContentStore.GetInt64HashCode(url).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";

    private IEnumerator DownloadImage(string url)
    {
        if (ri is null) yield break;
        Directory.CreateDirectory(Path.Combine(ContentStore.Root, DIRECTORY_CACHE));
        var file = CachePath(url);
        Texture2D? picture = null;
        if (File.Exists(file))
        {
            var age = EngineRuntime.Current.Services.Clock.UtcNow - File.GetLastWriteTimeUtc(file);
            if (age <= CacheLifetime) picture = LoadImg(file);
            // An old entry, or one that no longer decodes, is fetched again.
            if (picture is null) StoreFile.TryDelete(file, "AllMenuItemScript");
        }
        if (picture is null)
        {
            using var request = WebRequest.Get(url);
            yield return request.Send();
            picture = request.Result == WebRequestResult.Success && request.DownloadHandler is DownloadHandlerBuffer b ? Texture2D.Decode(b.data) : null;
            if (picture is null)
            {
                load_state = -1;
                Debug.Log("AllMenuItemScript: picture " + url + " not loaded: " + (request.Error ?? "not a picture"));
                picture = GameManager.instance?.texureTemp ?? defaultTexture;
            }
            else
            {
                load_state = 2;
                StoreFile.KeepCopy(file, ((DownloadHandlerBuffer)request.DownloadHandler).data, "AllMenuItemScript");
            }
        }
        if (picture is not null && ri) ri.texture = picture;
    }
}
