namespace Kovra.Engine.Services;

/// <summary>A clock that only moves when told to; for tests and scripted runs.</summary>
public sealed class ManualClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
    public DateTime UtcNow => Now.ToUniversalTime();

    public void Advance(TimeSpan by) => Now += by;
}
