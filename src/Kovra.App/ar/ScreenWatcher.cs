/*
 * Polls the screen orientation once per frame and calls the registered callbacks when it flips
 * between portrait and landscape. Adding a listener creates the watcher through init, on an object
 * that survives scene changes. The shared State holds the listeners and the last known side, and
 * only the component recorded there as instance acts on it.
 */
using System.Numerics;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// One watcher for the whole run, made on first use: it tells its listeners when the screen turns
/// between portrait (upside down included) and landscape. A listener whose component is gone is
/// dropped instead of called.
/// </summary>
public sealed class ScreenWatcher : Component
{
    private sealed class State
    {
        public ScreenWatcher? instance;
        public Action? OnResolutionChange;
        public Action? OnOrientationChange;
        public Vector2 resolution;
        public ScreenOrientation orientation;
        public bool isLandscape;
    }

    private static State S => WorldStatics.GetOrAdd("ScreenWatcher", () => new State());

    public static ScreenWatcher? Instance => S.instance;

    public static bool IsLandscape => S.isLandscape;

    public static void init()
    {
        var s = S;
        if (s.instance) return;
        s.resolution = new Vector2(Screen.width, Screen.height);
        s.orientation = Screen.orientation;
        s.OnResolutionChange = null;
        s.OnOrientationChange = null;
        var go = GameObject.CreateUI("ScreenWatcher");
        var canvas = go.AddComponent<Canvas>();
        canvas.enabled = true;
        s.instance = go.AddComponent<ScreenWatcher>();
        // Starting from false means a screen already in landscape counts as a turn in the first
        // Update, so listeners get one call; a portrait start gives none.
        s.isLandscape = false;
        DontDestroyOnLoad(go);
    }

    public static void AddResolutionChangeListener(Action callback)
    {
        // init must come first: when it makes the watcher it clears both lists, and would drop a
        // callback added before it.
        init();
        S.OnResolutionChange += callback;
    }

    public static void AddOrientationChangeListener(Action callback)
    {
        init();
        S.OnOrientationChange += callback;
    }

    public static void RemoveResolutionChangeListener(Action callback) => S.OnResolutionChange -= callback;

    public static void RemoveOrientationChangeListener(Action callback) => S.OnOrientationChange -= callback;

    protected override void Start()
    {
        if (S.instance != this) Destroy(this);
    }

    protected override void Update()
    {
        var s = S;
        if (s.instance != this) return;
        bool landscape = ScreenState.IsLandscape(Screen.orientation);
        if (landscape == s.isLandscape) return;
        s.isLandscape = landscape;
        Raise(s.OnOrientationChange);
    }

    private static void Raise(Action? listeners)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            // Only a callback whose target is itself an engine object can be recognised as gone; a
            // static method, or a lambda that captured locals, is still called.
            if (listener.Target is EngineObject owner && !owner)
            {
                S.OnOrientationChange -= listener;
                continue;
            }
            listener();
        }
    }

    protected override void OnDestroy()
    {
        var s = S;
        // A duplicate removed by Start must not wipe the listeners of the live watcher.
        if (s.instance != this) return;
        s.OnResolutionChange = null;
        s.OnOrientationChange = null;
        s.instance = null;
    }
}
