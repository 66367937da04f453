namespace Kovra.Engine;

/// <summary>
/// Base of everything that lives in the engine's world. A destroyed object compares equal to
/// null, so code can test a reference it kept after the object went away.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name
    {
        get => _name;
        set
        {
            var old = _name;
            _name = value ?? "";
            Renamed(old, _name);
        }
    }

    /// <summary>Lets a game object keep the world's index by name current.</summary>
    private protected virtual void Renamed(string oldName, string newName) { }

    /// <summary>True once the object has been destroyed (deferred destroys count when they run).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !(o is null || o.IsDestroyed);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys a game object or removes a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once; for set-up code and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        EngineRuntime.Current.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Instantiator.Instantiate(original, parent, worldPositionStays);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => EngineRuntime.Current.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => EngineRuntime.Current.FindObjectsOfType<T>(includeInactive).ToArray();
}
