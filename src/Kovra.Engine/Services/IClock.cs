namespace Kovra.Engine.Services;

/// <summary>Wall-clock date and time.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}
