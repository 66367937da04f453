namespace Kovra.Engine.Services;

/// <summary>An analytics client that remembers which events it has written during this run.</summary>
public interface IEventHistory
{
    bool HasLogged(string eventName);
}
