namespace Kovra.Engine.Services;

/// <summary>The phone's small services as a desktop has them: permissions and notifications.</summary>
public interface IPlatformServices
{
    bool HasPermission(string permission);
    void RequestPermission(string permission);
    void RegisterForRemoteNotifications();
}
