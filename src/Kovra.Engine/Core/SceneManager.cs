namespace Kovra.Engine;

/// <summary>
/// Scenes registered by name with a builder. Loading replaces the active scene at the end of the
/// frame; objects kept alive across loads stay.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, SceneLoadOperation? Op)> _pending = new();

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled");
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
    }

    public Scene ActiveScene { get; private set; }
    internal Scene Persistent { get; }

    /// <summary>Called after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyCollection<string> RegisteredScenes => _builders.Keys;

    public void Register(string sceneName, Action<Scene> builder) => _builders[sceneName] = builder;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void LoadScene(string sceneName)
    {
        EnsureRegistered(sceneName);
        _pending.Add((sceneName, null));
    }

    /// <summary>Loads the scene in the background; the operation is done when the scene is active.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        EnsureRegistered(sceneName);
        var op = new SceneLoadOperation(sceneName);
        _pending.Add((sceneName, op));
        return op;
    }

    private void EnsureRegistered(string sceneName)
    {
        if (!_builders.ContainsKey(sceneName))
            throw new ArgumentException($"Scene '{sceneName}' is not registered", nameof(sceneName));
    }

    internal bool HasPending => _pending.Count > 0;

    /// <summary>Runs the load asked for last in this frame; earlier asks of the same frame are superseded.</summary>
    internal void RunPendingLoad()
    {
        if (_pending.Count == 0) return;
        var asks = _pending.ToArray();
        _pending.Clear();
        var (name, _) = asks[^1];

        foreach (var root in ActiveScene.GetRootGameObjects()) _runtime.DestroyNow(root);
        ActiveScene.isLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        using (_runtime.DeferAwake())
        {
            try
            {
                _builders[name](scene);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }
        }
        SceneLoaded?.Invoke(scene);
        foreach (var (_, op) in asks) op?.Complete();
    }
}
