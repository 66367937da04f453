namespace Kovra.Tracking.Database;

/// <summary>A marker database pair that cannot be used; the message says why, for the user's log.</summary>
public sealed class MarkerDatabaseException : Exception
{
    public MarkerDatabaseException(string message) : base(message) { }
    public MarkerDatabaseException(string message, Exception inner) : base(message, inner) { }
}
