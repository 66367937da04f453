namespace Kovra.Engine.UI;

/// <summary>
/// A list of reactions to one interface event. Reactions bound to a component with
/// <see cref="AddListener{T}(T, Action{T})"/> follow a template copy to the copied component;
/// plain actions stay with the object they were added to.
/// </summary>
public sealed class UiEvent : IRemappable
{
    private readonly List<(EngineObject Target, Action<EngineObject> Call)> _bound = new();
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Binds the event to an operation of a component (or object) of the same tree.</summary>
    public void AddListener<T>(T target, Action<T> call) where T : EngineObject
        => _bound.Add((target, o => call((T)o)));

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _bound.Clear();
    }

    public int ListenerCount => _listeners.Count + _bound.Count;

    public void Invoke()
    {
        foreach (var (target, call) in _bound.ToArray())
        {
            if (!target) continue;
            Guard(() => call(target));
        }
        foreach (var l in _listeners.ToArray()) Guard(l);
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public object CloneRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = new UiEvent();
        foreach (var (t, c) in _bound) copy._bound.Add((remap(t), c));
        return copy;
    }
}
