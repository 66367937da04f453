using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using ArLib;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Web;

namespace Kovra.App.Map;

/// <summary>
/// Lives for the whole run: keeps the screen awake, loads the start-up screen, holds the city
/// map's place list and offers the picture operations several screens use: a picture file from
/// the data directory, a picture from the web (fetched once a run), and a map icon through the
/// "ui_cache" directory, where each icon is kept for a week under the hash of its address (so
/// no address from the place list can name a file of its own).
/// </summary>
public sealed class GameManager : PersistentSingleton<GameManager>
{
    public const string DIRECTORY_CACHE = "ui_cache";
    public static readonly TimeSpan IconLifetime = TimeSpan.FromHours(168);

    /// <summary>Address of the place list on the map site (the setting "Map:PlaceList").</summary>
    public string urlMapJson = "";
    /// <summary>The list last loaded; none before the first load and after a list that does not parse.</summary>
    public MapDataStore? MapDataStore;
    public float ratio;
    public Texture2D? texureImage;
    public Texture2D? texureTemp;

    /// <summary>Why the last place-list load failed; empty when it succeeded or none has ended yet.</summary>
    public string LoadError { get; private set; } = "";

    /// <summary>A place-list load is under way.</summary>
    public bool IsLoading { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        Screen.neverSleep = true;
    }

    protected override void Start() => EngineRuntime.Current.Scenes.LoadSceneAsync("Preloader");

    /// <summary>Starts loading the place list from <see cref="urlMapJson"/>; the routine ends when the load does.</summary>
    public Routine LoadData() => StartCoroutine(LoadDataJson(urlMapJson, "", ""));

    /// <summary>The place-list download; only <paramref name="urlLoad"/> is used.</summary>
    public IEnumerator LoadDataJson(string urlLoad, string nameFile, string resultString)
    {
        Debug.Log("Load Json map");
        IsLoading = true;
        using var request = WebRequest.Get(urlLoad);
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
        while (!request.IsDone)
        {
            ratio = request.DownloadProgress;
            Debug.Log("GameManager: place list " + ratio.ToString("0.00", CultureInfo.InvariantCulture));
            yield return null;
        }
        IsLoading = false;
        if (request.Result != WebRequestResult.Success)
        {
            // The list loaded before stays.
            LoadError = request.Error ?? "the request failed";
            Debug.Log(LoadError);
            yield break;
        }
        ratio = 1;
        var list = ListText(((DownloadHandlerBuffer)request.DownloadHandler).data);
        if (list is null)
        {
            LoadError = "the place list is empty";
            Debug.Log("GameManager: " + LoadError);
            yield break;
        }
        MapDataStore = LoadDataJson(list, LogAddress.WithoutQuery(urlLoad));
        LoadError = MapDataStore is null ? "the place list is not readable" : "";
    }

    /// <summary>
    /// The list's text: the body itself when it begins with "[", else the body after its first
    /// three bytes (a UTF-8 byte-order mark). None for a body too short for either.
    /// </summary>
    public static string? ListText(byte[] body)
    {
        if (body.Length > 0 && body[0] == (byte)'[') return Encoding.UTF8.GetString(body);
        if (body.Length < 3) return null;
        return Encoding.UTF8.GetString(body, 3, body.Length - 3);
    }

    /// <summary>Reads a place list given as the text of a JSON array; none when it does not parse.</summary>
    public static MapDataStore? LoadDataJson(string text) => LoadDataJson(text, "a text");

    /// <summary>
    /// Reads a place list that came from <paramref name="source"/> (an address or a file). The log
    /// gets one line, how many places came from where, not the list itself: a city's list runs to
    /// thousands of lines, and the bug report uploads what the log holds.
    /// </summary>
    public static MapDataStore? LoadDataJson(string text, string source)
    {
        try
        {
            var store = JsonUtility.FromJson<MapDataStore>("{\"mapItems\":" + text + "}");
            Debug.Log($"GameManager: place list from {source}, places: {store.mapItems.Count}");
            return store;
        }
        catch (JsonException e)
        {
            Debug.Log($"GameManager: the place list from {source} is not readable: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a place list from a file; none when the file cannot be read or does not parse.</summary>
    public static MapDataStore? LoadDataJsonPath(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log(e.Message);
            return null;
        }
        return LoadDataJson(text, path);
    }

    /// <summary>Reads a picture file into a texture; none when the file is missing or not a picture.</summary>
    public static Texture2D? LoadImage(string filePath) => Texture2D.LoadFile(filePath);

    /// <summary>
    /// Gives <paramref name="callback"/> the picture at "https:" + <paramref name="path"/>; the
    /// first picture fetched is kept and every later call gets it, whatever its path.
    /// </summary>
    public void GetWebImage(Action<Texture2D> callback, string path)
    {
        if (texureImage is not null)
        {
            callback(texureImage);
            return;
        }
        StartCoroutine(DownloadImage(callback, path));
    }

    /// <summary>The fetch behind <see cref="GetWebImage"/>: nothing is called on an error.</summary>
    public IEnumerator DownloadImage(Action<Texture2D> callback, string savePathImage)
    {
        var address = "https:" + savePathImage;
        // The path is expected as "//host/…"; anything that makes another kind of address is not fetched.
        if (!savePathImage.StartsWith("//", StringComparison.Ordinal)
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Debug.Log("GameManager: not a web picture address: " + address);
            yield break;
        }
        using var request = WebRequest.Get(uri.AbsoluteUri);
        yield return request.Send();
        var picture = Picture(request);
        if (picture is null)
        {
            Debug.Log(request.Error ?? "GameManager: " + address + " is not a picture");
            yield break;
        }
        // Two calls before the first picture came each fetch; the first to arrive is kept.
        texureImage ??= picture;
        callback(texureImage);
    }

    /// <summary>The icon cache file of an address: P + "/ui_cache/" + its hash in signed decimal + ".png".</summary>
    public static string IconCachePath(string url)
        => ContentStore.Root + "/" + DIRECTORY_CACHE + "/" + GetInt64HashCode(url).ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Delivers the icon at <paramref name="url"/> to <paramref name="textureAction"/>: from the
    /// cache while its file is under a week old, else fetched and kept. A failed fetch calls nothing.
    /// </summary>
    public IEnumerator OnDownloadButtonComplete(string url, Action<Texture2D> textureAction)
    {
        Directory.CreateDirectory(Path.Combine(ContentStore.Root, DIRECTORY_CACHE));
        var file = IconCachePath(url);
        if (File.Exists(file))
        {
            var age = EngineRuntime.Current.Services.Clock.UtcNow - File.GetLastWriteTimeUtc(file);
            if (age > IconLifetime)
            {
                StoreFile.TryDelete(file, "GameManager");
            }
            else
            {
                var cached = LoadImage(file);
                Debug.Log("Cached");
                if (cached is not null) textureAction(cached);
                yield break;
            }
        }
        using var request = WebRequest.Get(url);
        yield return request.Send();
        var picture = Picture(request);
        if (picture is null)
        {
            Debug.Log("GameManager: icon " + url + " not loaded: " + (request.Error ?? "not a picture"));
            yield break;
        }
        StoreFile.KeepCopy(file, ((DownloadHandlerBuffer)request.DownloadHandler).data, "GameManager");
        textureAction(picture);
    }

    /// <summary>A 64-bit number made from a text: the name of its cache file.</summary>
    public static long GetInt64HashCode(string? strText) => ContentStore.GetInt64HashCode(strText);

    private static Texture2D? Picture(WebRequest request)
        => request.Result == WebRequestResult.Success && request.DownloadHandler is DownloadHandlerBuffer b ? Texture2D.Decode(b.data) : null;
}
