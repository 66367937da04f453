/*
 * Holds one node of the world, while the tree itself lives in the transforms. Construction
 * registers the object with the current runtime as a root, and later changes of name, effective
 * activity or components are reported to that same runtime. Component queries skip destroyed
 * entries; child and parent queries walk the transforms.
 */
namespace Kovra.Engine;

/// <summary>An object of the world: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The name every new object gets when no name is given.</summary>
    public const string DefaultName = "New Game Object";

    /// <summary>
    /// The transform goes in first and the rest follow in the order they were added, which is also
    /// query order. Destroyed entries can still be here, so readers filter on IsDestroyed.
    /// </summary>
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; private set; }
    internal EngineRuntime Runtime { get; }
    internal Scene? OwnerScene { get; set; }

    public GameObject() : this(DefaultName) { }

    public GameObject(string name) : this(name, false) { }

    private GameObject(string name, bool ui)
    {
        // Set before the name, since Renamed reports through Runtime and skips the report while it
        // is null.
        Runtime = EngineRuntime.Current;
        this.name = name;
        transform = ui ? new UI.RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        Runtime.RegisterRoot(this);
    }

    /// <summary>Creates an interface object (with a rect transform) under a parent.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    private protected override void Renamed(string oldName, string newName) => Runtime?.Rename(this, oldName, newName);

    public UI.RectTransform rectTransform =>
        transform as UI.RectTransform ?? throw new InvalidOperationException($"'{name}' has no rect transform");

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks from this object to the root and fails on the first cleared flag; destruction is
    /// checked for this object alone.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>
    /// Only the root's OwnerScene counts, so a child follows its root; without one the active scene
    /// is used.
    /// </summary>
    public Scene scene => transform.root.gameObject.OwnerScene ?? Runtime.Scenes.ActiveScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The runtime hears only of a change in effective state. Under an inactive parent,
        // switching a child from false to true gives false before and after, so the flag is stored
        // and nothing is reported.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // Attached and listed before the runtime is told, so queries already find the component
        // when OnComponentAdded runs.
        c.Attach(this);
        components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
        => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(transform, includeInactive, result);
        return result.ToArray();
    }

    /// <summary>
    /// Depth-first, parent before children, so GetComponentInChildren prefers the object's own
    /// component. Unless includeInactive is set, an inactive object ends its whole branch, and an
    /// inactive start gives an empty result.
    /// </summary>
    private static void Collect<T>(Transform t, bool includeInactive, List<T> result) where T : class
    {
        var go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components)
            if (c is T x && !c.IsDestroyed) result.Add(x);
        foreach (var child in t.children)
            Collect(child, includeInactive, result);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>Finds an active object by name; a name with "/" is a path from a root.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.AllObjects(false).FirstOrDefault(g => g.tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.AllObjects(false).Where(g => g.tag == tag).ToArray();

    /// <summary>
    /// Sets the flag without notifying the runtime; the Instantiator uses it on a fresh copy before
    /// adding component clones.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal IEnumerable<Component> LiveComponents => components.Where(c => !c.IsDestroyed);
}
