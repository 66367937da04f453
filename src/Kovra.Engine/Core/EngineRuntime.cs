using System.Collections.Concurrent;
using Kovra.Engine.Services;
using Kovra.Engine.Web;

namespace Kovra.Engine;

/// <summary>
/// One engine world: objects, components, routines, scenes, time, input and services, stepped a
/// frame at a time by its host on one main thread. A frame is: input, fixed steps, start of new
/// components, update, routines, late update, draw, end-of-frame routines, deferred destroys,
/// pending scene load.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>
    /// Flows with the async context, so code continued after an await still finds its world, and
    /// several worlds can coexist on different flows.
    /// </summary>
    private static readonly AsyncLocal<EngineRuntime?> CurrentWorld = new();

    private readonly List<Component> _components = new();

    // Components by their exact type, in creation order, so finding by type costs what it finds
    // rather than a walk over every component of the world.
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<Type, Type[]> _typesAssignableTo = new();

    // Objects by name, so a find by name does not walk the whole tree.
    private readonly Dictionary<string, HashSet<GameObject>> _byName = new(StringComparer.Ordinal);

    // Destroyed components leave the lists in one sweep, not one list search each.
    private bool _hasDestroyed;
    private long _creationOrder;
    private readonly List<Component> _pendingStart = new();
    private readonly List<(EngineObject Obj, double At)> _destroyQueue = new();
    private readonly List<WebRequest> _requests = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private List<Component>? _deferredAwake;
    private int _deferDepth;
    private readonly bool _ownsHttpClient;

    public EngineRuntime(EngineServices services)
    {
        Services = services;
        Log = new EngineLog(services.LogSink);
        Time = new TimeState();
        Prefs = services.Prefs ?? new JsonFilePrefs(Path.Combine(services.DataPath, "prefs.json"), services.LogSink);
        if (services.HttpClient is { } client) HttpClient = client;
        else
        {
            HttpClient = CreateHttpClient(services.Http);
            _ownsHttpClient = true;
        }
        Routines = new RoutineScheduler(this);
        Input = new Devices.InputState();
        // Made current before the scene manager and event system are built, so their constructors
        // can already use Current.
        MakeCurrent();
        Scenes = new SceneManager(this);
        Events = new UI.EventSystem(this);
        Screen = new ScreenState();
    }

    /// <summary>The world whose frame is running on this thread or async flow.</summary>
    public static EngineRuntime Current => CurrentWorld.Value ?? throw new InvalidOperationException("No engine world is current here");

    public static EngineRuntime? CurrentOrNull => CurrentWorld.Value;

    public void MakeCurrent() => CurrentWorld.Value = this;

    public EngineServices Services { get; }
    public EngineLog Log { get; }
    public TimeState Time { get; }
    public IPrefs Prefs { get; }
    public HttpClient HttpClient { get; }
    public SceneManager Scenes { get; }
    public Devices.InputState Input { get; }
    public UI.EventSystem Events { get; }
    public ScreenState Screen { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Screenshots of the window; none when there is no window.</summary>
    public Services.IScreenCapture? ScreenCapture { get; set; }

    /// <summary>
    /// A routine waits for the end of this frame: a host that skips frames which would look the
    /// same must draw this one, so that what the routine reads of the screen is this frame.
    /// </summary>
    public bool EndOfFrameAwaited => Routines.AnyWaitsForEndOfFrame;

    /// <summary>The host's drawing of the frame, called in the draw phase.</summary>
    public Action? Draw { get; set; }

    public bool QuitRequested { get; private set; }
    public int QuitCode { get; private set; }

    /// <summary>
    /// Only records the request and the code; the frame in progress still runs to its end.
    /// </summary>
    public void RequestQuit(int code = 0)
    {
        QuitRequested = true;
        QuitCode = code;
    }

    /// <summary>Runs an action on the main thread before the next frame's input; safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public static HttpClient CreateHttpClient(HttpSettings settings)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(settings.ConnectTimeoutSeconds > 0 ? settings.ConnectTimeoutSeconds : 10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        // The client sets no overall time limit, so only connecting is bounded here; a limit on a
        // whole request has to come from the request itself.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Steps one frame of <paramref name="deltaSeconds"/> (unscaled) game time.</summary>
    public void Frame(float deltaSeconds, double realTimeSeconds)
    {
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = deltaSeconds;
        t.UnscaledTime += deltaSeconds;
        t.DeltaTime = deltaSeconds * t.TimeScale;
        t.Time += t.DeltaTime;
        t.RealTime = realTimeSeconds;

        while (_mainThreadQueue.TryDequeue(out var action)) Safe(action);
        Input.ApplyQueued();
        TurnScreen();
        PollRequests();
        Events.Process();

        t.FixedAccumulator += t.DeltaTime;
        int fixedSteps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime && fixedSteps < 10)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            fixedSteps++;
            ForEachLive(Phase.FixedUpdate, c => c.FixedUpdate());
        }
        if (fixedSteps == 10) t.FixedAccumulator = 0;

        RunStarts();
        ForEachLive(Phase.Update, c => c.Update());
        Routines.StepUpdatePhase();
        ForEachLive(Phase.LateUpdate, c => c.LateUpdate());
        if (Draw is { } draw) Safe(draw);
        Routines.StepEndOfFrame();
        RunDestroys();
        Scenes.RunPendingLoad();
        Input.EndFrame();
    }

    /// <summary>F7 and F8 turn the "phone" a quarter each way; the screen follows as its settings allow.</summary>
    private void TurnScreen()
    {
        if (Input.GetKeyDown(Devices.Key.F7)) Screen.TurnDevice(1);
        if (Input.GetKeyDown(Devices.Key.F8)) Screen.TurnDevice(-1);
        Screen.Apply();
    }

    private void PollRequests()
    {
        if (_requests.Count == 0) return;
        // Loops over a copy, because finished requests are removed on the way and code run by a
        // poll may track new ones.
        foreach (var r in _requests.ToArray())
            if (r.Poll()) _requests.Remove(r);
    }

    internal void TrackRequest(WebRequest r) => _requests.Add(r);

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The batch is taken and the queue cleared first, so components enabled during a Start
        // wait for the next frame.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            // A component switched off and on again before its start is queued twice; the started
            // flag keeps Start to a single call.
            if (c.started || c.IsDestroyed) continue;
            // Dropping it from the queue loses nothing, since Activate queues an unstarted
            // component again when it is next enabled.
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            Safe(c.Start);
        }
    }

    /// <summary>The per-frame calls, in frame order.</summary>
    private enum Phase
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }

    private static readonly string[] PhaseMethods = [nameof(Component.FixedUpdate), nameof(Component.Update), nameof(Component.LateUpdate)];

    private Component[][] _snapshots = [[], [], []];
    private int _snapshotVersion = -1;
    private int _componentsVersion;

    /// <summary>The components of one phase as they were at the start of it; rebuilt only when the set changed.</summary>
    private Component[] Snapshot(Phase phase)
    {
        if (_snapshotVersion != _componentsVersion)
        {
            Compact();
            // Only components with their own reaction in a phase are visited in it: a world of
            // many texts, images and record holders costs what its updating parts cost, and the
            // thousands of buttons of a large hub (a late update only) are not visited twice more.
            var lists = new List<Component>[PhaseMethods.Length];
            for (int p = 0; p < lists.Length; p++) lists[p] = new List<Component>();
            foreach (var c in _components)
            {
                if (!c.HasUpdate) continue;
                var declares = UpdatesIn(c.GetType());
                for (int p = 0; p < lists.Length; p++)
                    if (declares[p]) lists[p].Add(c);
            }
            _snapshots = lists.Select(l => l.ToArray()).ToArray();
            _snapshotVersion = _componentsVersion;
        }
        return _snapshots[(int)phase];
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool[]> Updating = new();

    /// <summary>For each phase, whether a component type has its own method for it.</summary>
    private static bool[] UpdatesIn(Type t) => Updating.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        return PhaseMethods.Select(name => type.GetMethod(name, flags, Type.EmptyTypes) is { } m && m.DeclaringType != typeof(Component)).ToArray();
    });

    /// <summary>Drops destroyed components from the lists in one pass.</summary>
    private void Compact()
    {
        if (!_hasDestroyed) return;
        _hasDestroyed = false;
        _components.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in _byType.Values) list.RemoveAll(static c => c.IsDestroyed);
    }

    private void ForEachLive(Phase phase, Action<Component> call)
    {
        var snapshot = Snapshot(phase);
        foreach (var c in snapshot)
        {
            if (!c.started || !c.enabledActive || c.IsDestroyed || !c.HasUpdate) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------

    /// <summary>Holds back wake and enable of new components until the scope ends, so a builder can set fields first.</summary>
    public IDisposable DeferAwake()
    {
        // Scopes nest; just the outermost one's end releases the held components.
        _deferDepth++;
        _deferredAwake ??= new List<Component>();
        return new Scope(this);
    }

    private sealed class Scope(EngineRuntime rt) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // Without this guard a second Dispose would lower the depth twice and end an enclosing
            // scope early.
            if (_done) return;
            _done = true;
            rt.EndDefer();
        }
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        var list = _deferredAwake!;
        // Cleared before the loop, so components added by an Awake activate directly and a scope
        // opened there gets its own list.
        _deferredAwake = null;
        foreach (var c in list)
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) Activate(c);
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        c.CreationOrder = ++_creationOrder;
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var bucket))
        {
            _byType[type] = bucket = new List<Component>();
            _typesAssignableTo.Clear();
        }
        bucket.Add(c);
        _componentsVersion++;
        if (c is Transform) return;
        if (_deferDepth > 0) { _deferredAwake!.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so an Awake that leads back here isn't run twice. Awake runs
            // even on a disabled component.
            c.awoken = true;
            Safe(c.Awake);
            // Awake may have destroyed the component or deactivated its object, in which case
            // enabling must not follow.
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledActive)
        {
            c.enabledActive = true;
            Safe(c.OnEnable);
            if (!c.started) _pendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (c.enabledActive)
        {
            c.enabledActive = false;
            Safe(c.OnDisable);
        }
        // Routines stop when the object goes inactive or the component is destroyed; merely
        // setting enabled to false takes the other path below and leaves them running.
        Routines.StopOwnedBy(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // A component not yet awake needs no action, as Activate reads its enabled value when it
        // wakes.
        if (c.IsDestroyed || !c.gameObject.activeInHierarchy || !c.awoken) return;
        if (c.enabled) Activate(c);
        else if (c.enabledActive)
        {
            c.enabledActive = false;
            Safe(c.OnDisable);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c is Transform || c.IsDestroyed) continue;
            if (active)
            {
                if (_deferDepth > 0) { if (!_deferredAwake!.Contains(c)) _deferredAwake.Add(c); }
                else Activate(c);
            }
            else Deactivate(c);
        }
        // A child switched off itself was inactive before and stays so, hence its whole branch is
        // skipped.
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) OnHierarchyActiveChanged(child.gameObject, active);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object");
        obj.DestroyPending = true;
        // With no delay, or a negative one, it falls due at the end of the current frame. A delay
        // of 2 set at time 10 runs in the first frame that reaches 12.
        _destroyQueue.Add((obj, Time.Time + Math.Max(0, delay)));
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.Time;
        var due = _destroyQueue.Where(d => d.At <= now).ToArray();
        // Removed before any teardown runs, so a destroy scheduled from OnDestroy stays queued for
        // the next frame.
        _destroyQueue.RemoveAll(d => d.At <= now);
        foreach (var (obj, _) in due) DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                TearDown(go);
                var t = go.transform;
                if (t.parent is { } p) p.RemoveChildSilently(t);
                else UnregisterRoot(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object");
            case Component c:
                Deactivate(c);
                if (c.awoken) Safe(c.OnDestroy);
                c.IsDestroyed = true;
                _hasDestroyed = true;
                _componentsVersion++;
                c.gameObject.components.Remove(c);
                break;
            default:
                // Textures, sprites, clips: nothing to tear down here, but holders (the window's GPU copies) must see them gone.
                obj.IsDestroyed = true;
                break;
        }
    }

    private void TearDown(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) TearDown(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is not Transform)
            {
                Deactivate(c);
                if (c.awoken) Safe(c.OnDestroy);
            }
            c.IsDestroyed = true;
        }
        _hasDestroyed = true;
        _componentsVersion++;
        go.IsDestroyed = true;
        Unname(go, go.name);
    }

    // ---- scenes and finding ----------------------------------------------------------------

    internal void RegisterRoot(GameObject go)
    {
        var scene = Scenes?.ActiveScene;
        // Scenes is null until the SceneManager constructor has returned; a root registered before
        // then joins no scene.
        if (scene is null) return;
        go.OwnerScene = scene;
        scene.roots.Add(go);
    }

    internal void UnregisterRoot(GameObject go)
    {
        go.OwnerScene?.roots.Remove(go);
        go.OwnerScene = null;
    }

    internal int RootIndex(GameObject go) => go.OwnerScene?.roots.IndexOf(go) ?? -1;

    internal void MoveToPersistent(GameObject root)
    {
        if (root.OwnerScene == Scenes.Persistent) return;
        UnregisterRoot(root);
        root.OwnerScene = Scenes.Persistent;
        Scenes.Persistent.roots.Add(root);
    }

    /// <summary>Every root object: the active scene's, then those kept alive across loads.</summary>
    public IEnumerable<GameObject> Roots => Scenes.ActiveScene.GetRootGameObjects().Concat(Scenes.Persistent.GetRootGameObjects());

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var root in Roots)
            foreach (var go in Walk(root.transform, includeInactive))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(Transform t, bool includeInactive)
    {
        if (t.gameObject.IsDestroyed) yield break;
        // An inactive object hides its whole subtree, so checking activeSelf on the way down
        // amounts to activeInHierarchy.
        if (!includeInactive && !t.gameObject.activeSelf) yield break;
        yield return t.gameObject;
        foreach (var c in t.children.ToArray())
            foreach (var g in Walk(c, includeInactive))
                yield return g;
    }

    internal void Rename(GameObject go, string oldName, string newName)
    {
        Unname(go, oldName);
        if (go.IsDestroyed) return;
        if (!_byName.TryGetValue(newName, out var set)) _byName[newName] = set = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        set.Add(go);
    }

    private void Unname(GameObject go, string name)
    {
        if (!_byName.TryGetValue(name, out var set)) return;
        set.Remove(go);
        if (set.Count == 0) _byName.Remove(name);
    }

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in Roots)
            {
                if (root.name != parts[0] || !root.activeSelf) continue;
                // "/name" is a root by its name.
                if (parts.Length == 1) return root;
                var found = root.transform.Find(parts[1]);
                if (found is not null && found.gameObject.activeInHierarchy) return found.gameObject;
            }
            return null;
        }
        if (!_byName.TryGetValue(name, out var named)) return null;
        // The first in the order a walk of the active scene's roots, then the kept ones, meets them.
        GameObject? best = null;
        List<int>? bestPath = null;
        foreach (var go in named)
        {
            if (go.IsDestroyed || !go.activeInHierarchy || !InFoundScene(go)) continue;
            if (best is null)
            {
                best = go;
                continue;
            }
            bestPath ??= HierarchyPath(best);
            var path = HierarchyPath(go);
            if (ComparePaths(path, bestPath) < 0)
            {
                best = go;
                bestPath = path;
            }
        }
        return best;
    }

    private bool InFoundScene(GameObject go)
    {
        var scene = go.transform.root.gameObject.OwnerScene;
        return scene is not null && (scene == Scenes.ActiveScene || scene == Scenes.Persistent);
    }

    /// <summary>Root position (active scene first, then the kept roots), then sibling indices down to the object.</summary>
    private List<int> HierarchyPath(GameObject go)
    {
        var path = new List<int>();
        var t = go.transform;
        while (t.parent is { } p)
        {
            path.Add(p.children.IndexOf(t));
            t = p;
        }
        var root = t.gameObject;
        int index = root.OwnerScene == Scenes.ActiveScene
            ? Scenes.ActiveScene.roots.IndexOf(root)
            : Scenes.ActiveScene.roots.Count + Scenes.Persistent.roots.IndexOf(root);
        path.Add(index);
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        if (!_typesAssignableTo.TryGetValue(typeof(T), out var types))
        {
            types = _byType.Keys.Where(k => typeof(T).IsAssignableFrom(k)).ToArray();
            _typesAssignableTo[typeof(T)] = types;
        }
        var found = new List<T>();
        foreach (var type in types)
            foreach (var c in _byType[type])
                if (!c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) found.Add((T)c);
        // Several types found: back into the order they were made in, as one list would give.
        if (types.Length > 1) found.Sort(static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
        return found;
    }

    public int LiveComponentCount => _components.Count;

    public void Quit()
    {
        // Reaches started components even if they are now disabled; it tears nothing down.
        foreach (var c in _components.ToArray())
            if (c.started) Safe(c.OnApplicationQuit);
    }

    public void Dispose()
    {
        foreach (var r in _requests) r.Abort();
        // A client supplied through the services belongs to the caller and is left open.
        if (_ownsHttpClient) HttpClient.Dispose();
        // Another world may have become current since, and must stay so.
        if (CurrentWorld.Value == this) CurrentWorld.Value = null;
    }
}
