namespace Kovra.Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, dropped, timed out or cut off in the middle of the body.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    DataProcessingError,
}
