using System.Collections;

namespace Kovra.Engine;

/// <summary>
/// A part of a game object with the lifecycle the engine drives on the main thread:
/// wake, enable, start (before the first update), update, fixed update, late update,
/// disable, destroy and application quit.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool awoken;
    internal bool started;
    internal bool enabledActive;
    internal List<Routine> routines = new();

    /// <summary>When the world took the component in, so lists by type keep the order of making.</summary>
    internal long CreationOrder { get; set; }

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;

    public new string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag => gameObject.tag;

    /// <summary>Enabled components receive updates; disabling calls the disable reaction.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineRuntime.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject is not null && !IsDestroyed && gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>A field-by-field copy with none of the engine's lifecycle state, for templates.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.awoken = c.started = c.enabledActive = false;
        c.routines = new List<Routine>();
        c.IsDestroyed = false;
        c.DestroyPending = false;
        c.ClearPlayback();
        return c;
    }

    /// <summary>Drops what a copy must not share with its original: an open stream, a decoder.</summary>
    internal virtual void ClearPlayback() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    internal virtual bool HasUpdate => true;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield; it stops
    /// when the component is destroyed or its object goes inactive.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        routines.Add(r);
        EngineRuntime.Current.Routines.Start(r);
        return r;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Calls an action after a delay in scaled seconds, unless the component goes away first.</summary>
    public void Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeLater(action, delaySeconds));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
