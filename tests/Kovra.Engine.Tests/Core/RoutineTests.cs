/*
 * Checks when coroutines resume within and across frames, and what ends them. Routines write lines
 * to the Journal, the test runs a set number of frames with Step or Frames, and Take hands back
 * the lines written since the last Take. A Hook component owns the routines and lets a test run
 * code in its Start, Update or LateUpdate. Frame numbers matter throughout: before the first step
 * the count is 0, and the first step is frame 1.
 */
using System.Collections;
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Starts the routine from the hook's Start, so its first part runs during frame 1. Calling
    /// StartCoroutine straight from a test would run that part at frame 0, before time has begun to
    /// pass.
    /// </summary>
    private static Hook StartOnFirstFrame(Func<IEnumerator> body, string name = "owner")
    {
        var hook = new GameObject(name).AddComponent<Hook>();
        hook.onStart = h => h.StartCoroutine(body());
        return hook;
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAndRunsAtOnceUpToTheFirstYield()
    {
        using var w = new TestWorld();
        var hook = new GameObject("owner").AddComponent<Hook>();
        // Runs the body up to its first yield before returning, which is why step 0 is in the
        // journal with no frame run.
        hook.StartCoroutine(Counting());
        Assert.Equal(["step 0 @0"], w.Take());
        w.Frames(3);
        Assert.Equal(["step 1 @1", "step 2 @2", "end @3"], w.Take());

        static IEnumerator Counting()
        {
            Journal.Write($"step 0 @{Time.frameCount}");
            yield return null;
            Journal.Write($"step 1 @{Time.frameCount}");
            yield return null;
            Journal.Write($"step 2 @{Time.frameCount}");
            yield return null;
            Journal.Write($"end @{Time.frameCount}");
        }
    }

    /// <summary>
    /// The wait begins in frame 1 and a frame lasts 0.1 s. At scale 1 the 0.5 s take 5 frames,
    /// giving frame 6; at 0.5 a frame counts 0.05 s, so 10 frames and frame 11; at 2 it counts 0.2
    /// s, so 2.5 rounds up to 3 frames and frame 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 6)]
    [InlineData(0.5f, 11)]
    [InlineData(2f, 4)]
    public void WaitForSecondsCountsScaledTime(float timeScale, int resumeFrame)
    {
        using var w = new TestWorld(frameSeconds: 0.1f);
        Time.timeScale = timeScale;
        StartOnFirstFrame(Waiting);
        w.Frames(12);
        Assert.Equal(["waiting @1", $"resumed @{resumeFrame}"], w.Take());

        static IEnumerator Waiting()
        {
            Journal.Write($"waiting @{Time.frameCount}");
            yield return new WaitForSeconds(0.5f);
            Journal.Write($"resumed @{Time.frameCount}");
        }
    }

    [Fact]
    public void PausedTimeHoldsWaitForSecondsUntilTimeRunsAgain()
    {
        using var w = new TestWorld(frameSeconds: 0.1f);
        StartOnFirstFrame(Waiting);
        // The wait must already be running when time stops, so one frame is run first.
        w.Step();
        Time.timeScale = 0f;
        w.Frames(30);
        Assert.Equal(["waiting"], w.Take());
        Time.timeScale = 1f;
        // At 0.1 s a frame the 0.3 s need about three frames, and five leave room for rounding.
        // The 30 paused frames must have added nothing to the wait.
        w.Frames(5);
        Assert.Equal(["resumed"], w.Take());

        static IEnumerator Waiting()
        {
            Journal.Write("waiting");
            yield return new WaitForSeconds(0.3f);
            Journal.Write("resumed");
        }
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterLateUpdateAndDrawingOfTheSameFrame()
    {
        using var w = new TestWorld();
        w.Runtime.Draw = () => Journal.Write($"draw @{Time.frameCount}");
        var hook = new GameObject("owner").AddComponent<Hook>();
        w.Step();
        // Throws away the line drawn in frame 1, so the expected list starts at frame 2.
        w.Take();
        hook.onUpdate = h =>
        {
            // The callback clears itself first, or each later Update would start another routine.
            h.onUpdate = null;
            h.StartCoroutine(EndOfFrame());
        };
        hook.onLateUpdate = _ => Journal.Write($"late @{Time.frameCount}");
        w.Frames(2);
        // Shows the order within a frame: Update, then routines that yielded null, then
        // LateUpdate, drawing, and last those waiting for the end of the frame. So the routine
        // resumes after the draw of frame 2 but before the LateUpdate of frame 3.
        Assert.Equal(["late @2", "draw @2", "end of frame @2", "next frame @3", "late @3", "draw @3"], w.Take());

        static IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Journal.Write($"end of frame @{Time.frameCount}");
            yield return null;
            Journal.Write($"next frame @{Time.frameCount}");
        }
    }

    [Fact]
    public void The_draw_of_a_frame_knows_whether_a_routine_waits_for_its_end()
    {
        using var w = new TestWorld();
        // Reads the flag while drawing, when the frame's updates are over and its end-of-frame
        // routines have not yet resumed.
        w.Runtime.Draw = () => Journal.Write($"draw @{Time.frameCount} awaited {w.Runtime.EndOfFrameAwaited}");
        var hook = new GameObject("owner").AddComponent<Hook>();
        w.Step();
        w.Take();
        hook.onUpdate = h =>
        {
            h.onUpdate = null;
            h.StartCoroutine(TwoEnds());
        };
        w.Frames(4);
        // The flag is true only in frames 2 and 4, where the routine reached its end-of-frame wait
        // before the draw. It must drop again in frames 3 and 5.
        Assert.Equal(["draw @2 awaited True", "end @2", "draw @3 awaited False", "draw @4 awaited True", "end @4", "draw @5 awaited False"], w.Take());

        static IEnumerator TwoEnds()
        {
            yield return new WaitForEndOfFrame();
            Journal.Write($"end @{Time.frameCount}");
            // Resumed in frame 3's update, it waits there for frame 4.
            yield return null;
            yield return null;
            yield return new WaitForEndOfFrame();
            Journal.Write($"end @{Time.frameCount}");
        }
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        using var w = new TestWorld();
        bool go = false;
        // The lambda reads the local variable itself and not a copy, so setting it later in the
        // test is what the waiting routine sees.
        StartOnFirstFrame(() => Until(() => go));
        w.Frames(5);
        Assert.Empty(w.Take());
        go = true;
        // The condition became true between frames 5 and 6, and the very next frame must resume
        // the routine.
        w.Step();
        Assert.Equal(["resumed @6"], w.Take());

        static IEnumerator Until(Func<bool> condition)
        {
            yield return new WaitUntil(condition);
            Journal.Write($"resumed @{Time.frameCount}");
        }
    }

    [Fact]
    public void WaitingOnAnotherRoutineOrANestedEnumeratorContinuesAfterItsEnd()
    {
        using var w = new TestWorld();
        var hook = new GameObject("owner").AddComponent<Hook>();
        // The outer routine waits first on a routine started separately and then on a bare
        // enumerator. Both must run to their end before the next outer line, so the two halves of
        // the list have the same shape.
        hook.StartCoroutine(Outer(hook));
        w.Frames(10);
        Assert.Equal(["outer start", "inner a 1", "inner a 2", "inner a end", "after routine", "inner b 1", "inner b 2", "inner b end", "after nested"], w.Take());

        static IEnumerator Outer(Component owner)
        {
            Journal.Write("outer start");
            yield return owner.StartCoroutine(Inner("a"));
            Journal.Write("after routine");
            yield return Inner("b");
            Journal.Write("after nested");
        }

        static IEnumerator Inner(string id)
        {
            for (int i = 1; i <= 2; i++)
            {
                Journal.Write($"inner {id} {i}");
                yield return null;
            }
            Journal.Write($"inner {id} end");
        }
    }

    [Fact]
    public void WaitingOnASceneLoadResumesOnceTheSceneIsActive()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register("next", _ => new GameObject("built in next"));
        var hook = new GameObject("keeper").AddComponent<Hook>();
        // The owner has to outlive the scene change, since a routine ends with its owner and would
        // not get to write its second line.
        EngineObject.DontDestroyOnLoad(hook);
        hook.StartCoroutine(Load());
        w.Frames(3);
        Assert.Equal(["loading", "resumed in next: True"], w.Take());

        static IEnumerator Load()
        {
            Journal.Write("loading");
            var op = SceneManagerOf().LoadSceneAsync("next");
            yield return op;
            // Evaluated at the moment of resuming: the new scene must be active, the operation
            // done and the object built by the scene's callback already findable.
            Journal.Write($"resumed in {SceneManagerOf().ActiveScene.name}: {op.IsDone && GameObject.Find("built in next") is not null}");
        }

        static SceneManager SceneManagerOf() => EngineRuntime.Current.Scenes;
    }

    [Fact]
    public void RoutineStopsWhenItsOwnerIsDestroyed()
    {
        using var w = new TestWorld();
        int ticks = 0;
        var hook = new GameObject("owner").AddComponent<Hook>();
        var routine = hook.StartCoroutine(Forever(() => ticks++));
        w.Frames(3);
        EngineObject.Destroy(hook.gameObject);
        w.Frames(3);
        Assert.True(routine.IsDone);
        // One tick at the start and three frames make 4. The range leaves room for whether the
        // routine still gets a turn in the frame that carries out the Destroy.
        Assert.InRange(ticks, 3, 5);
        int atDestroy = ticks;
        w.Frames(3);
        Assert.Equal(atDestroy, ticks);
    }

    [Fact]
    public void RoutineStopsWhenItsObjectIsDeactivatedAndDoesNotComeBack()
    {
        using var w = new TestWorld();
        int ticks = 0;
        var hook = new GameObject("owner").AddComponent<Hook>();
        var routine = hook.StartCoroutine(Forever(() => ticks++));
        w.Frames(3);
        hook.gameObject.SetActive(false);
        // Read right after deactivation, with no frame between, so even one more tick would fail
        // the test. Switching the object on again must not revive the routine.
        int atStop = ticks;
        w.Frames(3);
        hook.gameObject.SetActive(true);
        w.Frames(3);
        Assert.True(routine.IsDone);
        Assert.Equal(atStop, ticks);
    }

    [Fact]
    public void StopCoroutineEndsOnlyThatRoutine()
    {
        using var w = new TestWorld();
        int a = 0, b = 0;
        var hook = new GameObject("owner").AddComponent<Hook>();
        var ra = hook.StartCoroutine(Forever(() => a++));
        hook.StartCoroutine(Forever(() => b++));
        w.Frames(2);
        // Both routines have the same owner and the same body, so only the handle tells them
        // apart. The other one must go on with one tick a frame.
        hook.StopCoroutine(ra);
        int aAtStop = a, bAtStop = b;
        w.Frames(3);
        Assert.Equal(aAtStop, a);
        Assert.Equal(bAtStop + 3, b);
    }

    [Fact]
    public void ExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        using var w = new TestWorld();
        int ticks = 0;
        var hook = new GameObject("owner").AddComponent<Hook>();
        var probe = hook.gameObject.AddComponent<Probe>();
        // Throws when it resumes in frame 1, and is started before the good routine, so an
        // exception that broke off the round of routines would cost the good one a tick.
        var bad = hook.StartCoroutine(Throwing());
        var good = hook.StartCoroutine(Forever(() => ticks++));
        w.Frames(4);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // One tick at the start plus one for each of 4 frames. The probe's four Update lines show
        // that component updates went on as well.
        Assert.Equal(5, ticks);
        Assert.Contains(w.Log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("broken routine"));
        Assert.Equal(4, w.Take().Count(e => e == "owner.Update"));
        Assert.True(probe);

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    [Fact]
    public void InvokeCallsAfterTheDelayUnlessTheOwnerGoesFirst()
    {
        using var w = new TestWorld(frameSeconds: 0.1f);
        var kept = new GameObject("kept").AddComponent<Hook>();
        var doomed = new GameObject("doomed").AddComponent<Hook>();
        // At 0.1 s a frame, 0.35 s have passed only after the fourth frame, at 0.4 s.
        kept.Invoke(() => Journal.Write($"kept @{Time.frameCount}"), 0.35f);
        doomed.Invoke(() => Journal.Write("doomed"), 0.35f);
        w.Step();
        // Destroyed after one frame, well before its call is due, so its line must stay out of the
        // journal.
        EngineObject.Destroy(doomed.gameObject);
        w.Frames(5);
        Assert.Equal(["kept @4"], w.Take());
    }

    /// <summary>
    /// Ticks once on being started and then once a frame, so n frames give n + 1 ticks. It has no
    /// end of its own, so a finished handle means something else stopped it.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
