/*
 * Checks how the scene service swaps scenes. A test registers a builder under a name, asks for a
 * load, then steps the world by a frame, because the request is carried out during the step and
 * not inside the call. What happened is read from the journal that Probe, FieldReader and the
 * builders write to, drained by Take, so the order of Step and Take decides which frame's entries
 * a test sees.
 */
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeepsWhatWasMarkedToStay()
    {
        using var w = new TestWorld();
        var scenes = w.Runtime.Scenes;
        scenes.Register("hub", _ => new GameObject("hubObject").AddComponent<Probe>());
        var loaded = new List<string>();
        scenes.SceneLoaded += s => loaded.Add(s.name);

        new GameObject("old").AddComponent<Probe>();
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Probe>();
        var keptChild = new GameObject("keptChild");
        keptChild.transform.SetParent(keeper.transform);
        // The call is made on the child, yet the asserts below look at the parent: marking a child
        // must also move its root to the persistent scene.
        EngineObject.DontDestroyOnLoad(keptChild); // keeps its whole tree
        w.Step();
        // The result is dropped on purpose, so that the Awake and Start entries of this first
        // frame do not mix with those of the load.
        w.Take();

        scenes.LoadScene("hub");
        // The request alone changes nothing yet; the old scene stays active until the frame has
        // run.
        Assert.NotEqual("hub", scenes.ActiveScene.name);
        w.Step();

        var frame = w.Take();
        Assert.Equal("hub", scenes.ActiveScene.name);
        Assert.Equal(["hub"], loaded);
        Assert.Contains("old.OnDestroy", frame);
        Assert.DoesNotContain("keeper.OnDestroy", frame);
        Assert.True(keeper);
        Assert.True(keptChild);
        Assert.Null(GameObject.Find("old"));
        Assert.NotNull(GameObject.Find("hubObject"));
        Assert.True(keeper.scene.IsPersistent);

        w.Step();
        var next = w.Take();
        Assert.Contains("keeper.Update", next);
        // The hub object is built at the end of the loading frame, so its Start falls in the
        // following one.
        Assert.Contains("hubObject.Start", next);
    }

    [Fact]
    public void BuilderObjectsWakeAfterTheBuilderHasSetTheirFields()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register("built", _ =>
        {
            var reader = new GameObject("reader").AddComponent<FieldReader>();
            Journal.Write("added");
            reader.value = "wired";
            Journal.Write("builder done");
        });
        w.Runtime.Scenes.LoadScene("built");
        w.Step();
        // Awake comes after "builder done" and already reads "wired". Were it run inside
        // AddComponent, it would come before "added" and find the field unset.
        Assert.Equal(["added", "builder done", "reader.Awake:wired", "reader.OnEnable"], w.Take());
    }

    [Fact]
    public void AsyncLoadCompletesWithNoticeOnceTheSceneIsActive()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register("menu", _ => new GameObject("menuObject"));
        var op = w.Runtime.Scenes.LoadSceneAsync("menu");
        string? noticedIn = null;
        op.Completed += _ => noticedIn = EngineRuntime.Current.Scenes.ActiveScene.name;
        Assert.False(op.IsDone);
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("menu", noticedIn);

        // Subscribing late still hears about it, at once.
        bool late = false;
        op.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void LastLoadAskedForInAFrameWins()
    {
        using var w = new TestWorld();
        var built = new List<string>();
        w.Runtime.Scenes.Register("a", _ => built.Add("a"));
        w.Runtime.Scenes.Register("b", _ => built.Add("b"));
        // This load is overtaken by the next line before any frame runs, so builder "a" is not
        // called.
        var opA = w.Runtime.Scenes.LoadSceneAsync("a");
        w.Runtime.Scenes.LoadScene("b");
        w.Step();
        Assert.Equal(["b"], built);
        Assert.Equal("b", w.Runtime.Scenes.ActiveScene.name);
        // The overtaken operation still completes, so code waiting on it does not hang.
        Assert.True(opA.IsDone);
    }

    [Fact]
    public void LoadOfAnUnknownSceneIsRefusedAtOnce()
    {
        using var w = new TestWorld();
        // No Step is needed: the name is checked in the call itself, where the caller can still
        // catch the error.
        var e = Assert.Throws<ArgumentException>(() => w.Runtime.Scenes.LoadScene("nowhere"));
        Assert.Contains("nowhere", e.Message);
    }

    [Fact]
    public void BuilderThatFailsIsLoggedAndKeepsWhatItBuiltBeforeTheFault()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register("broken", _ =>
        {
            new GameObject("first").AddComponent<Probe>();
            throw new InvalidOperationException("builder fault");
        });
        w.Runtime.Scenes.LoadScene("broken");
        w.Step();
        // The exception does not escape Step or bring the old scene back: the broken scene becomes
        // active, and the object made before the throw is woken as usual.
        Assert.Equal("broken", w.Runtime.Scenes.ActiveScene.name);
        Assert.Contains(w.Log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("builder fault"));
        Assert.Equal(["first.Awake", "first.OnEnable"], w.Take());
    }
}
