namespace Kovra.Engine.Web;

/// <summary>Where a request's body goes while it arrives.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Bytes of the body received so far.</summary>
    public long ReceivedBytes { get; internal set; }

    internal abstract Stream OpenSink();
    internal abstract void CloseSink(bool complete);

    public virtual void Dispose() { }
}
