using System.Text;

namespace Kovra.Engine.Web;

/// <summary>Keeps the body in memory; for small documents.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? _stream;
    private byte[]? _data;

    internal override Stream OpenSink() => _stream = new MemoryStream();

    internal override void CloseSink(bool complete)
    {
        _data = complete && _stream is not null ? _stream.ToArray() : Array.Empty<byte>();
        _stream = null;
    }

    /// <summary>The whole body; empty until the request has completed.</summary>
    public byte[] data => _data ?? Array.Empty<byte>();

    public string text => Encoding.UTF8.GetString(data);
}
