using System.Collections;
using System.Xml;
using System.Xml.Serialization;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.UI;
using Kovra.Engine.Web;

namespace ArLib;

/// <summary>
/// The content manager: holds the stored and the fetched catalogue and runs every download as a
/// routine on the main thread. Routines report through callbacks and the shared flags:
/// <see cref="isError"/> (tested by the caller after a routine ends) and <see cref="isStop"/>
/// (asks running downloads to end at their next wait).
/// </summary>
public partial class XmlManager<T> : Component where T : class, new()
{
    private static string InstanceKey => "XmlManager:" + typeof(T).FullName;

    public XmlDocument? _document;
    public string path = "";
    public bool isError;
    public bool isStop;
    public bool isVersion;
    public int waitingProgress;
    public float progress;
    public T? xmlSet;
    public T? xmlSetTemp;

    /// <summary>The manager that woke last.</summary>
    public static XmlManager<T>? Instance
    {
        get => WorldStatics.Get<XmlManager<T>>(InstanceKey);
        private set => WorldStatics.Set(InstanceKey, value);
    }

    public bool IsError { get => isError; set => isError = value; }
    public bool IsVersion { get => isVersion; set => isVersion = value; }
    public bool IsStop { get => isStop; set => isStop = value; }


    protected override void Awake()
    {
        Instance = this;
        isError = false;
        isVersion = false;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>A random integer from 0 up to but not including 100000, for the cache-busting query.</summary>
    protected static int CacheBuster() => EngineRuntime.Current.Services.Random.Range(0, 100000);

    protected static string DataPath => Application.persistentDataPath;

    /// <summary>
    /// Downloads one document and writes it, byte for byte, to the data path + "/" + nameXml. The
    /// body streams to "&lt;name&gt;.part" on the request's worker and takes its name in one rename,
    /// so a catalogue of tens of megabytes is never held or written on the frame.
    /// </summary>
    public IEnumerator DataXmlLoad(string urlLoadXml, string nameXml, Image? progressBarImage, Text? textpB, float ratio,
        Action<float> resultRatio, Action<string> errorMessage, float ratioXml, Action<string>? resultString, bool fillAmount)
    {
        isError = false;
        progress = 0;
        waitingProgress = 0;
        path = DataPath + "/" + nameXml;
        using var request = resultString is null ? WebRequest.Get(urlLoadXml, new DownloadHandlerFile(path)) : WebRequest.Get(urlLoadXml);
        request.ChunkedTransfer = false;
        request.Send();
        // The log has the download's start and end, whatever the document's size (the bar shows the way between).
        Debug.Log(request.DownloadProgress);
        while (!request.IsDone)
        {
            ratio = request.DownloadProgress * ratioXml;
            ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
            if (isError) yield break;
            yield return null;
        }
        if (request.Result == WebRequestResult.Success)
        {
            Debug.Log(request.DownloadProgress);
            if (textpB is not null) textpB.text = ProgressDisplay.Percent(ratioXml);
            ratio = ratioXml;
            resultRatio(ratioXml);
            ProgressDisplay.ShowImage(progressBarImage, ratio, fillAmount);
            if (request.DownloadHandler.ReceivedBytes == 0)
            {
                errorMessage("Not save xml");
                isError = true;
            }
            else if (request.DownloadHandler is DownloadHandlerFile file)
            {
                file.Commit();
            }
            else
            {
                resultString!(System.Text.Encoding.UTF8.GetString(((DownloadHandlerBuffer)request.DownloadHandler).data));
            }
        }
        else
        {
            Debug.Log(request.Error);
            errorMessage(request.Error + " " + request.Text);
            if (request.IsNetworkError || request.IsHttpError) errorMessage(request.Error + " " + request.Text + " HttpError");
            isError = true;
        }
    }

    /// <summary>
    /// Downloads each address pathLoad[i] to the data path + nameMarker[i], spreading the progress
    /// from ratio to ratioXmlComplete evenly over the files. A name that does not lie inside the
    /// data directory fails the run before anything is fetched; each file takes its real name
    /// only once it is whole and passes its check (<see cref="FileCheck"/>).
    /// </summary>
    public IEnumerator DataBaseMarkerLoad(List<string> pathLoad, List<string> nameMarker, Image? progressBarImage, Text? textpB, float ratio,
        Action<float> resultRatio, Action<string> errorMessage, float ratioXmlComplete, bool fillAmount, DownloadRun? run = null,
        IReadOnlyList<string>? sha256 = null)
    {
        run ??= new DownloadRun { followsShared = true };
        yield return MarkerPair(pathLoad, nameMarker, progressBarImage, textpB, ratio, resultRatio, errorMessage, ratioXmlComplete, fillAmount, run,
            sha256);
        if (Ends(run) && run.ahead is { } ahead)
        {
            // A run whose pair failed or stopped fetches no effects: what was sent ahead goes.
            run.ahead = null;
            ahead.Dispose();
        }
    }

    private IEnumerator MarkerPair(List<string> pathLoad, List<string> nameMarker, Image? progressBarImage, Text? textpB, float ratio,
        Action<float> resultRatio, Action<string> errorMessage, float ratioXmlComplete, bool fillAmount, DownloadRun run,
        IReadOnlyList<string>? sha256)
    {
        isError = false;
        if (run.followsShared) run.isError = false;
        progress = 0;
        waitingProgress = 0;
        int n = pathLoad.Count;
        if (n == 0) yield break;
        var targets = new string[n];
        for (int i = 0; i < n; i++)
        {
            var name = i < nameMarker.Count ? nameMarker[i] : null;
            var relative = name?.TrimStart('/');
            var target = string.IsNullOrEmpty(relative) ? null : ContentStore.Under(relative);
            if (target is null || !ContentStore.IsSafeName(Path.GetFileNameWithoutExtension(relative)))
            {
                // The failure is reported at the first wait, as every other failure of the run is.
                yield return null;
                Debug.LogWarning($"DataBaseMarkerLoad: no safe place to save the page file \"{name}\"; nothing is downloaded");
                errorMessage("Not save Data Base Marker");
                Fail(run, FailureText.UnsafeName("page file name", name));
                yield break;
            }
            targets[i] = target;
        }
        float percent = (ratioXmlComplete - ratio) / n;
        float jointPercent = ratio;
        // The files come side by side; their ends are taken in order, so after a failed file
        // nothing later takes its real name.
        using var batch = new FileBatch(run.Slots);
        var entries = new FileBatch.Entry[n];
        for (int i = 0; i < n; i++)
            entries[i] = batch.Add(pathLoad[i] + "?r=" + CacheBuster(), targets[i], sha256 is not null && i < sha256.Count ? sha256[i] : "", percent);
        var progressLog = new ProgressLog();
        for (int i = 0; i < n; i++)
        {
            var entry = entries[i];
            while (true)
            {
                batch.Pump();
                // The run's effects sent ahead go after the pair, beside it.
                run.ahead?.Batch.Pump();
                if (batch.TryTake(entry)) break;
                ratio = jointPercent + batch.InFlight();
                ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
                progressLog.Report(batch.Received());
                if (Ends(run)) yield break;
                yield return null;
            }
            if (Ends(run)) yield break;
            var request = entry.Request!;
            var file = entry.File;
            var fileName = entry.RealName;
            if (request.Result == WebRequestResult.Success)
            {
                if (i == n - 1) ratio = ratioXmlComplete;
                else
                {
                    jointPercent += percent;
                    ratio = jointPercent;
                }
                ProgressDisplay.Show(progressBarImage, textpB, ratio, fillAmount);
                resultRatio(ratio);
                var problem = file.Problem;
                if (file.ReceivedBytes == 0 || problem is not null)
                {
                    file.Discard();
                    if (problem is not null) Debug.LogWarning("DataBaseMarkerLoad: " + fileName + " " + problem);
                    Fail(run, problem is null ? FailureText.Empty(fileName) : FailureText.Damaged(fileName));
                    errorMessage("Not save Data Base Marker");
                    yield break;
                }
                file.Commit();
            }
            else
            {
                Debug.Log(request.Error);
                Fail(run, FailureText.Of(request, fileName));
                errorMessage(request.Error + " " + nameMarker[i]);
                yield break;
            }
        }
    }

    /// <summary>Reads a JSON document from a file; none (and isError set) on any failure.</summary>
    public T? LoadXmlDataJson(string filePath)
    {
        try
        {
            return Parse(File.ReadAllText(filePath), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            Debug.Log(e.Message);
            isError = true;
            return null;
        }
    }

    /// <summary>
    /// Reads and parses a JSON document on a worker, so a large catalogue never holds up a frame.
    /// Nothing of the manager changes there; <see cref="Take"/> applies the outcome on the main
    /// thread as <see cref="LoadXmlDataJson"/> would (the failure logged, isError set).
    /// </summary>
    public static Task<DocumentRead<T>> ReadJsonAsync(string filePath) => Task.Run(() =>
    {
        try
        {
            var doc = ReadJsonFile(filePath) ?? throw new FormatException("The document is empty");
            return new DocumentRead<T>(doc, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            return new DocumentRead<T>(null, e.Message);
        }
    });

    /// <summary>
    /// A JSON file parsed as its bytes stream in (UTF-8, with or without a byte-order mark). A
    /// file that starts with a UTF-16 or UTF-32 byte-order mark is read as text, as before.
    /// </summary>
    private static T? ReadJsonFile(string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        Span<byte> head = stackalloc byte[2];
        int got = file.ReadAtLeast(head, 2, throwOnEndOfStream: false);
        bool wide = got == 2 && ((head[0] == 0xFF && head[1] == 0xFE) || (head[0] == 0xFE && head[1] == 0xFF) || (head[0] == 0 && head[1] == 0));
        file.Position = 0;
        if (!wide) return JsonUtility.FromJson<T>(file);
        using var reader = new StreamReader(file, detectEncodingFromByteOrderMarks: true);
        return JsonUtility.FromJson<T>(reader.ReadToEnd());
    }

    /// <summary>The outcome of a read made on a worker: the document, or none with the failure logged and isError set.</summary>
    public T? Take(DocumentRead<T> read)
    {
        if (read.Error is null) return read.Document;
        Debug.Log(read.Error);
        isError = true;
        return null;
    }

    /// <summary>Reads an XML document from a file: the record is the document's second top-level node.</summary>
    public T? LoadXmlData(string filePath)
    {
        try
        {
            return Parse(File.ReadAllText(filePath), false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or InvalidOperationException)
        {
            Debug.Log(e.Message);
            isError = true;
            return null;
        }
    }

    public T? LoadData(string text, bool isJson)
    {
        try
        {
            return Parse(text, isJson);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or XmlException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            Debug.Log(e.Message);
            isError = true;
            return null;
        }
    }

    private T Parse(string text, bool isJson)
    {
        if (isJson) return JsonUtility.FromJson<T>(text) ?? throw new FormatException("The document is empty");
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            doc.Load(reader);
        _document = doc;
        if (doc.ChildNodes.Count < 2) throw new InvalidOperationException("The XML document has no record node");
        var node = doc.ChildNodes[1]!;
        var serializer = new XmlSerializer(typeof(T));
        using var nodeReader = new XmlNodeReader(node);
        return (T)(serializer.Deserialize(nodeReader) ?? throw new InvalidOperationException("The XML record is empty"));
    }

    /// <summary>Writes the stored catalogue as XML into the data folder's "Resources/lorvinka.xml".</summary>
    public void SaveFile()
    {
        if (xmlSet is null) return;
        var dir = Path.Combine(DataPath, "Resources");
        Directory.CreateDirectory(dir);
        var ns = new XmlSerializerNamespaces();
        ns.Add("", "");
        using var sw = new StringWriter();
        new XmlSerializer(typeof(T)).Serialize(sw, xmlSet, ns);
        StoreFile.WriteAtomically(Path.Combine(dir, "lorvinka.xml"), System.Text.Encoding.UTF8.GetBytes(sw.ToString()));
    }
}
