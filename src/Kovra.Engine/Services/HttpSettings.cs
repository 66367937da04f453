namespace Kovra.Engine.Services;

/// <summary>Timeouts of web requests, from the settings.</summary>
public sealed record HttpSettings
{
    /// <summary>A request that receives nothing for this long fails like a network error.</summary>
    public double StallTimeoutSeconds { get; init; } = 20;

    /// <summary>Time allowed to open a connection.</summary>
    public double ConnectTimeoutSeconds { get; init; } = 10;

    /// <summary>Upper bound of a whole request; 0 means none (big files may take long on slow links).</summary>
    public double RequestTimeoutSeconds { get; init; }
}
