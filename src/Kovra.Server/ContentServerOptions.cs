namespace Kovra.Server;

/// <summary>Where the content server finds its files and where it listens.</summary>
public sealed class ContentServerOptions
{
    /// <summary>
    /// The content root: catalogues in <c>upload/</c> ("kovra.json", "testwin.json") and the
    /// content area in <c>content/</c>, served at "/content/".
    /// </summary>
    public string Root { get; set; } = string.Empty;

    /// <summary>TCP port; 0 lets the system pick a free one (read it back from <see cref="ContentServer.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>An IP address literal, or "localhost" (taken as 127.0.0.1). Loopback unless told otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>
    /// The address written into catalogues in place of <c>${SERVER}</c>, for a server that listens
    /// on every interface ("0.0.0.0") and is reached by another name. Empty: the listening address.
    /// </summary>
    public string PublicBaseAddress { get; set; } = string.Empty;

    /// <summary>
    /// Where the bug report stand-ins (an upload endpoint and a webhook that keeps what it
    /// receives, under "/bugreport/") keep their files. Empty: the stand-ins are off.
    /// </summary>
    public string BugReportDirectory { get; set; } = string.Empty;

    /// <summary>The largest log file the upload stand-in takes.</summary>
    public long BugReportMaxBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// The token the developer upload ("/api/v1/files/") asks for. Empty (the default): the upload
    /// is off and the address answers 404. A secret: give it from the environment, never a file
    /// of the repository.
    /// </summary>
    public string UploadToken { get; set; } = string.Empty;

    /// <summary>Where the developer upload keeps its files. Empty: "uploaded" in the content root (never served).</summary>
    public string UploadDirectory { get; set; } = string.Empty;

    /// <summary>The largest file the developer upload takes.</summary>
    public long UploadMaxBytes { get; set; } = 4 * 1024 * 1024;
}
