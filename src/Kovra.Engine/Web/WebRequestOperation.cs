namespace Kovra.Engine.Web;

/// <summary>A sent web request as something a routine can wait on.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress => Request.DownloadProgress;

    internal void Complete() => Finish();
}
