namespace Kovra.Engine.Services;

/// <summary>A desktop grants every permission; requests and registrations are recorded.</summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    public List<string> Requested { get; } = new();
    public int NotificationRegistrations { get; private set; }

    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission) => Requested.Add(permission);
    public void RegisterForRemoteNotifications() => NotificationRegistrations++;
}
