/*
 * Reads the system time afresh on each access.
 */
namespace Kovra.Engine.Services;

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}
