/*
 * Pins down the order in which components get Awake, OnEnable, Start, the updates, OnDisable and
 * OnDestroy, and how activation, reparenting, destruction and errors affect it. Each test opens a
 * TestWorld, builds objects carrying a Probe, Hook or FieldReader, and moves time on with Step or
 * Frames. Callbacks leave text in the Journal; Take returns what has gathered since the last call
 * and empties it, so a Take whose result is ignored clears away setup noise. Hook lets a test run
 * its own code inside an update. Expected lists are compared in full, so an extra callback fails a
 * test as surely as a missing one.
 */
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void NewComponentWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var w = new TestWorld(frameSeconds: 0.015f);
        // AddComponent has already run Awake and OnEnable by the time withFixed is set, so the
        // flag can only affect later callbacks.
        new GameObject("a").AddComponent<Probe>().withFixed = true;
        Assert.Equal(["a.Awake", "a.OnEnable"], w.Take());

        w.Step(); // 0.015 s: no fixed step yet
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], w.Take());

        // The clock has gathered 0.030 s, which holds one step of 0.02 s and leaves 0.010 s over.
        // Start does not appear again.
        w.Step(); // 0.030 s: one fixed step, before the update
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], w.Take());
    }

    /// <summary>
    /// The expected count is the whole number of 0.02 s steps in frame × frames × scale. For
    /// example, 7 frames of 0.01 s give 0.07 s, so 3 steps with 0.01 s left over; 4 frames of 0.05
    /// s give 0.2 s, so 10 steps, more than one per frame. A scale of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 1f, 10)]
    [InlineData(0.05f, 4, 1f, 10)]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.01f, 7, 1f, 3)]
    [InlineData(0.02f, 10, 0.5f, 5)]
    [InlineData(0.02f, 10, 0f, 0)]
    public void FixedStepsFollowScaledTimeInStepsOfTwentyMilliseconds(float frame, int frames, float scale, int expected)
    {
        using var w = new TestWorld(frameSeconds: frame);
        new GameObject("a").AddComponent<Probe>().withFixed = true;
        w.Step(0f); // starts the probe without moving the clock
        w.Take();
        // Set only after the probe has started, so the counted frames all run at the same scale.
        Time.timeScale = scale;
        w.Frames(frames);
        Assert.Equal(expected, w.Take().Count(e => e == "a.FixedUpdate"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndDisablesBeforeDestroying()
    {
        using var w = new TestWorld();
        var parent = new GameObject("p");
        parent.AddComponent<Probe>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        var killer = new GameObject("killer").AddComponent<Hook>();
        // Gets every Start out of the way, so the next frame holds only the updates and the
        // destruction.
        w.Step();
        w.Take();

        // Destroys the parent in the middle of an update, then records that it still counts as
        // alive, because the destruction waits for the end of the frame.
        killer.onUpdate = _ =>
        {
            EngineObject.Destroy(parent);
            Journal.Write($"alive after Destroy: {(bool)parent}");
        };
        w.Step();
        var frame = w.Take();
        // Without this the hook would call Destroy and write its line again in the later frames,
        // which must stay silent.
        killer.onUpdate = null;

        Assert.Contains("alive after Destroy: True", frame);
        // The frame goes on for the doomed objects: late update still runs.
        Assert.Contains("p.LateUpdate", frame);
        Assert.Contains("c.LateUpdate", frame);
        foreach (var name in new[] { "p", "c" })
        {
            // IndexOf gives -1 for a missing entry. The Contains checks above rule that out for
            // LateUpdate, and a missing OnDisable or OnDestroy makes the comparison below fail.
            // Only the order within one object is checked, not the order between parent and child.
            int late = Array.IndexOf(frame, $"{name}.LateUpdate");
            int disable = Array.IndexOf(frame, $"{name}.OnDisable");
            int destroy = Array.IndexOf(frame, $"{name}.OnDestroy");
            Assert.True(late < disable && disable < destroy, string.Join(", ", frame));
        }
        Assert.True(parent == null);
        // The child was never passed to Destroy; it goes with its parent.
        Assert.True(child == null);
        Assert.Null(GameObject.Find("c"));

        w.Frames(2);
        Assert.Empty(w.Take());
    }

    [Fact]
    public void DestroyWithDelayWaitsScaledSeconds()
    {
        using var w = new TestWorld(frameSeconds: 0.1f);
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // At 0.1 s a frame the object must still exist after 4 frames (0.4 s) and be gone after 6
        // (0.6 s). The fifth frame, which lands on the limit itself, is not checked.
        EngineObject.Destroy(go, 0.5f);
        w.Frames(4);
        Assert.True(go);
        w.Frames(2);
        Assert.False(go);
    }

    [Fact]
    public void RemovingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        var hook = go.AddComponent<Hook>();
        w.Step();
        w.Take();
        // Called between frames, yet still deferred: the probe gets one more full frame of updates
        // before it is disabled and destroyed.
        EngineObject.Destroy(probe);
        w.Step();
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], w.Take());
        Assert.True(go);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Same(hook, go.GetComponent<Hook>());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdateNextFrame()
    {
        using var w = new TestWorld();
        var host = new GameObject("host").AddComponent<Hook>();
        w.Step();
        host.onUpdate = h =>
        {
            // Clears itself first, so that only one object is created however many frames follow.
            h.onUpdate = null;
            new GameObject("late").AddComponent<Probe>().withFrame = true;
        };
        w.Step();
        Assert.Equal(["late.Awake", "late.OnEnable"], w.Take());
        w.Step();
        // Frame 1 started the host, frame 2 created the probe and frame 3 is the probe's first
        // full frame. The marks appear because withFrame was set once AddComponent had returned.
        Assert.Equal(["late.Start@3", "late.Update@3", "late.LateUpdate@3"], w.Take());
    }

    [Fact]
    public void DeactivationDisablesTheTreeAndReactivationEnablesItWithoutWakingAgain()
    {
        using var w = new TestWorld();
        var parent = new GameObject("p");
        parent.AddComponent<Probe>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        var off = new GameObject("off");
        off.transform.SetParent(parent.transform);
        off.AddComponent<Probe>();
        // Switched off by its own flag, so later changes to the parent must leave it alone. What
        // it wrote while waking is dropped by the Take below.
        off.SetActive(false);
        w.Step();
        w.Take();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], w.Take());
        // The child's own flag stays on while the parent is off. That difference is what tells it
        // apart from "off" when the parent comes back.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        w.Frames(2);
        Assert.Empty(w.Take());

        parent.SetActive(true);
        // The child that was switched off on its own stays off.
        Assert.Equal(["p.OnEnable", "c.OnEnable"], w.Take());
        w.Step();
        // All updates run before the first late update, and Start is not repeated after
        // reactivation.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], w.Take());
    }

    [Fact]
    public void ComponentOnAnInactiveObjectWakesWhenTheObjectFirstBecomesActive()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        // Has to come before AddComponent; on an active object the probe would wake at once.
        go.SetActive(false);
        go.AddComponent<Probe>();
        w.Frames(2);
        Assert.Empty(w.Take());

        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], w.Take());
        w.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], w.Take());
    }

    [Fact]
    public void MovingUnderAnInactiveParentDisablesAndBackEnables()
    {
        using var w = new TestWorld();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        w.Step();
        w.Take();

        // The object's own flag is not touched. The new parent alone makes it inactive, and the
        // callback comes during SetParent without waiting for a frame.
        go.transform.SetParent(hidden.transform);
        Assert.Equal(["a.OnDisable"], w.Take());
        go.transform.SetParent(null);
        Assert.Equal(["a.OnEnable"], w.Take());
    }

    [Fact]
    public void DisabledComponentStartsOnlyOnceEnabledAndSkipsUpdatesWhileDisabled()
    {
        using var w = new TestWorld();
        var probe = new GameObject("a").AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent, so disabling adds OnDisable,
        // but Start is still owed and waits until the component is enabled again.
        probe.enabled = false;
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], w.Take());
        w.Frames(2);
        Assert.Empty(w.Take());

        probe.enabled = true;
        Assert.Equal(["a.OnEnable"], w.Take());
        w.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], w.Take());

        probe.enabled = false;
        w.Step();
        probe.enabled = true;
        w.Step();
        // The frame stepped while disabled leaves no entry, and the second enabling brings no
        // second Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], w.Take());
    }

    [Fact]
    public void DeferredWakeRunsAfterTheScopeSoFieldsAreSetFirst()
    {
        using var w = new TestWorld();
        FieldReader reader;
        // While the scope is open, AddComponent does not wake the component, so fields can be
        // filled in first. Scopes nest, and the waking happens when the outermost one closes.
        using (w.Runtime.DeferAwake())
        {
            reader = new GameObject("a").AddComponent<FieldReader>();
            using (w.Runtime.DeferAwake())
            {
                var inner = new GameObject("b").AddComponent<FieldReader>();
                inner.value = "inner";
            }
            Assert.Empty(w.Take()); // the inner scope does not release anything on its own
            reader.value = "set by the builder";
        }
        // Components wake in the order they were added, each finishing Awake and OnEnable before
        // the next begins.
        Assert.Equal(["a.Awake:set by the builder", "a.OnEnable", "b.Awake:inner", "b.OnEnable"], w.Take());
    }

    [Fact]
    public void DeferredComponentOnAnObjectDeactivatedInTheScopeWaitsForActivation()
    {
        using var w = new TestWorld();
        GameObject go;
        using (w.Runtime.DeferAwake())
        {
            go = new GameObject("a");
            go.AddComponent<FieldReader>().value = "v";
            // The value is already set, but the object is inactive when the scope closes, so the
            // wake is held over until SetActive(true).
            go.SetActive(false);
        }
        Assert.Empty(w.Take());
        go.SetActive(true);
        Assert.Equal(["a.Awake:v", "a.OnEnable"], w.Take());
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedAndTheFrameGoesOn()
    {
        using var w = new TestWorld();
        var bad = new GameObject("bad").AddComponent<Hook>();
        // Throws in both frames, which is why the log must hold two entries. The probe on the
        // other object must still reach its late update twice.
        bad.onUpdate = _ => throw new InvalidOperationException("boom in update");
        new GameObject("good").AddComponent<Probe>();
        w.Frames(2);
        Assert.Equal(2, w.Take().Count(e => e == "good.LateUpdate"));
        Assert.Equal(2, w.Log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("boom in update")));
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNull()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        // Typed as the base class, so the checks below also cover the conversion and Equals
        // through a base reference.
        EngineObject kept = probe;
        Assert.True(go != null);
        Assert.True(go);

        // Takes effect during the call: no frame is stepped, yet OnDisable and OnDestroy are
        // already in the journal at the Take below.
        EngineObject.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.True(probe == null);
        Assert.False(go);
        Assert.False(kept);
        Assert.True(kept.Equals(null));
        // The is operator looks at the bare reference and skips the overloaded ==, so it can tell
        // a destroyed object from a missing one.
        Assert.False(go is null); // the reference itself is still there
        Assert.True(go.IsDestroyed);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], w.Take());

        // Two destroyed objects are both "null"; a live one is only equal to itself.
        var other = new GameObject("b");
        Assert.True(go == probe);
        Assert.False(other == go);
        Assert.True(other == GameObject.Find("b"));
    }

    [Fact]
    public void ApplicationQuitReachesStartedComponents()
    {
        using var w = new TestWorld();
        new GameObject("a").AddComponent<Probe>();
        // Lets the probe start first, as the test covers only components that have started.
        w.Step();
        w.Take();
        w.Runtime.Quit();
        Assert.Equal(["a.OnApplicationQuit"], w.Take());
    }

    [Fact]
    public void FindingByNamePathTagAndType()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf") { tag = "Player" };
        leaf.transform.SetParent(mid.transform);
        var probe = leaf.AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Probe>();
        // Leaves two probes of which one is inactive, so the searches below find one by default
        // and two with includeInactive.
        hidden.SetActive(false);

        Assert.Same(leaf, GameObject.Find("leaf"));
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        Assert.Same(leaf, GameObject.Find("/root/mid/leaf"));
        // A path has to name each level; leaving out "mid" finds nothing.
        Assert.Null(GameObject.Find("root/leaf"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(leaf, GameObject.FindWithTag("Player"));
        Assert.Same(probe, EngineObject.FindObjectOfType<Probe>());
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }
}

/// <summary>Records the value of its field at wake time.</summary>
public sealed class FieldReader : Component
{
    /// <summary>
    /// This text would show up in the journal if Awake ran before the builder had set the field.
    /// </summary>
    public string value = "unset";

    protected internal override void Awake() => Journal.Write($"{gameObject.name}.Awake:{value}");
    protected internal override void OnEnable() => Journal.Write($"{gameObject.name}.OnEnable");
}
