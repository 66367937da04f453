using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Web;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Startup;

/// <summary>
/// A developer tool: when it starts it uploads "kovra.json" from the data directory to the content
/// server's file API ("/api/v1/files/", a multipart form with the file in the field "file"). It is
/// off unless "DevUpload:Enabled" is true, and then sends the token of "DevUpload:Token" (set only
/// in the user settings file or the environment) as a bearer token; the token is never logged.
/// Without the file, or without a token, it logs why and sends nothing. While it uploads it
/// survives scene loads, so the start-up screen that follows the first scene does not cut it off.
/// </summary>
public sealed class ServerJsonHelper : Component
{
    public const string EnabledKey = "DevUpload:Enabled";
    public const string TokenKey = "DevUpload:Token";
    public const string FilesPath = "/api/v1/files/";
    public const string FileName = "kovra.json";

    protected override void Start()
    {
        if (!bool.TryParse(Settings[EnabledKey], out var on) || !on) return;
        // The first scene gives way to the start-up screen at once: the upload outlives it and then goes.
        DontDestroyOnLoad(gameObject);
        StartCoroutine(UploadAndGo());
    }

    private IEnumerator UploadAndGo()
    {
        yield return StartCoroutine(URLListFilesPost());
        Destroy(gameObject);
    }

    private static IConfiguration Settings => EngineRuntime.Current.Services.Settings;

    /// <summary>The upload: reads the file, posts it, logs the outcome.</summary>
    public IEnumerator URLListFilesPost()
    {
        var token = Settings[TokenKey]?.Trim();
        if (string.IsNullOrEmpty(token))
        {
            Debug.LogError("ServerJsonHelper: no upload token is set (" + TokenKey + "); nothing is sent");
            yield break;
        }
        var path = Path.Combine(Application.persistentDataPath, FileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ServerJsonHelper: there is no " + FileName + " to upload in the data directory; nothing is sent");
            yield break;
        }
        Debug.Log("ServerJsonHelper: " + FileName + " read, " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes");

        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        form.Add(file, "file", FileName);
        using var www = WebRequest.Post(AppConfig.ContentServer + FilesPath, form);
        www.SetRequestHeader("Authorization", "Bearer " + token);
        var operation = www.Send();
        while (!operation.IsDone) yield return null;

        if (www.Result != WebRequestResult.Success) Debug.LogError("ServerJsonHelper: upload failed: " + (www.Error ?? "unknown error"));
        else Debug.Log("Form upload complete!");
    }
}
