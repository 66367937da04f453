/*
 * Exercises script steps that look for objects, analytics events, log lines and preferences, and
 * those that send pointer, wheel and desk input. BuildWorld prepares the state, Run attaches a
 * script and advances the world until it ends, and the small components at the bottom cause a
 * delayed change or record what arrived. Run does not build the world itself, so a test calls
 * BuildWorld first unless it wants an empty one.
 */
using System.Numerics;
using Kovra.Engine.AR;
using Kovra.Engine.Automation;
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Automation;

/// <summary>The driver's steps that look into the world (objects, events, log, prefs) and move the pointer, wheel and desk.</summary>
public sealed class ScriptStepsTests
{
    private static ScriptDriver Run(TestWorld w, string script, List<string>? report = null)
    {
        var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse(script), (report ?? new List<string>()).Add);
        Assert.True(w.RunUntil(() => driver.Finished, 20), "the script did not finish");
        return driver;
    }

    /// <summary>A world with a late object, an event, a log line, two prefs, a pointer recorder and a desk.</summary>
    private static (PointerRecorder Pointer, Desk Desk) BuildWorld(TestWorld w)
    {
        // This object starts inactive and is switched on later by the timer, so wait-object has
        // something to wait for. The one named "hidden" never becomes active and must count as
        // absent.
        var late = new GameObject("lateObject");
        late.SetActive(false);
        new GameObject("hidden").SetActive(false);
        var timer = new GameObject("timer").AddComponent<Timer>();
        // The object, the event and the log line all appear in one timer call, so once a script
        // has seen the log line, the other two can be checked without a wait.
        timer.Later = () =>
        {
            late.SetActive(true);
            w.Runtime.Services.Analytics.LogEvent("glo_load_bundle");
            Debug.Log("Trackable kosmos_planet found");
        };
        w.Runtime.Prefs.SetString("DateMagnet", "03/14/2026$1");
        // Stored as an integer, but the script compares it as text: "1" matches and "2" fails.
        w.Runtime.Prefs.SetInt("NewGame", 1);
        var pointer = new GameObject("pointer").AddComponent<PointerRecorder>();
        var desk = new GameObject("desk").AddComponent<Desk>();
        return (pointer, desk);
    }

    [Fact]
    public void Steps_pass_when_objects_events_log_lines_and_prefs_are_there_and_move_pointer_wheel_and_desk()
    {
        using var w = new TestWorld();
        var (pointer, desk) = BuildWorld(w);
        // The first step waits up to 5 seconds for the timer's log line. It has to stay first,
        // because expect-event and the second expect-log have no timeout and check what is already
        // there.
        var driver = Run(w, """
            expect-log "kosmos_planet found" 5
            wait-object lateObject 1
            expect-no-object hidden
            expect-event glo_load_bundle
            expect-log "kosmos_planet found"
            expect-pref DateMagnet
            expect-pref DateMagnet "03/14/2026$1"
            expect-pref NewGame 1
            drag 0.25 0.5 0.75 0.1
            wheel -2
            sim-page 3
            sim-page 0
            quit
            """);

        Assert.Null(driver.Failure);
        // x from the left, y from the top: (0.25, 0.5) is (135, 480), (0.75, 0.1) is (405, 864) in pointer pixels.
        Assert.Equal(new Vector2(135, 480), pointer.PressedAt);
        // The pointer's y runs upwards while the script's runs downwards: on a 960-pixel-high
        // screen, 0.1 from the top is 0.9 x 960 = 864.
        Assert.Equal(new Vector2(405, 864), pointer.ReleasedAt);
        // Half the drag frames is a lower bound that leaves room for frames without movement, but
        // a jump straight to the end point fails it.
        Assert.True(pointer.MovesWhileHeld >= ScriptDriver.DragFrames / 2, pointer.MovesWhileHeld.ToString());
        Assert.Equal(-2, pointer.Wheel);
        Assert.Equal([3, 0], desk.Shown);
    }

    /// <summary>
    /// The same missing log line gives two reasons: without a timeout it fails plainly, and with
    /// 0.2 it says that it timed out.
    /// </summary>
    [Theory]
    [InlineData("wait-object nothingHere 0.2", "timed out after 0.2 s: no active object named 'nothingHere'")]
    [InlineData("expect-no-object pointer", "an active object named 'pointer' is there")]
    [InlineData("expect-event glo_never", "no analytics event 'glo_never' was written")]
    [InlineData("expect-log \"never said\"", "expect-log \"never said\": no log line contains \"never said\"")]
    [InlineData("expect-log \"never said\" 0.2", "timed out after 0.2 s: no log line contains \"never said\"")]
    [InlineData("expect-pref Missing", "no preference 'Missing'")]
    [InlineData("expect-pref NewGame 2", "preference 'NewGame' is \"1\", not \"2\"")]
    [InlineData("drag 0.2 0.2 1.5 0.2", "'drag' takes screen fractions from 0 to 1, not '1.5'")]
    [InlineData("drag 0.2 0.2", "'drag' needs argument 3")]
    [InlineData("sim-page -1", "'sim-page' needs a page number from 1, or 0 for an empty desk")]
    public void A_step_that_does_not_hold_fails_with_its_reason(string step, string reason)
    {
        using var w = new TestWorld();
        BuildWorld(w);
        var driver = Run(w, step + "\nquit");
        Assert.NotNull(driver.Failure);
        Assert.Contains(reason, driver.Failure);
        Assert.Equal(1, w.Runtime.QuitCode);
    }

    [Fact]
    public void Sim_page_without_the_desk_simulator_fails()
    {
        // BuildWorld is not called, so this world has no Desk and a valid page number still fails.
        using var w = new TestWorld();
        var driver = Run(w, "sim-page 1");
        Assert.Equal("step 1 failed: sim-page 1: the camera is not the desk simulator", driver.Failure);
    }

    private sealed class Timer : Component
    {
        public Action? Later;
        private int _frames;

        protected internal override void Update()
        {
            // The count is raised before the comparison, so Later runs once, in the 20th update,
            // and not again.
            if (++_frames == 20) Later?.Invoke();
        }
    }

    private sealed class PointerRecorder : Component
    {
        public Vector2? PressedAt, ReleasedAt;
        public int MovesWhileHeld;
        public float Wheel;

        protected internal override void Update()
        {
            var i = gameObject.Runtime.Input;
            // The else keeps the frame of the press out of the count; only later frames with the
            // button held and a real movement add to it.
            if (i.GetMouseButtonDown(0)) PressedAt = i.PointerPosition;
            else if (i.GetMouseButton(0) && i.PointerDelta != Vector2.Zero) MovesWhileHeld++;
            if (i.GetMouseButtonUp(0)) ReleasedAt = i.PointerPosition;
            // Summed over all updates, so the test sees the total however the steps are spread
            // over frames.
            Wheel += i.Wheel;
        }
    }

    private sealed class Desk : Component, ISimulatedDesk
    {
        public List<int> Shown { get; } = new();

        public void ShowPage(int number) => Shown.Add(number);
    }
}
