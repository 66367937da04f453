/*
 * Plays a parsed script against the running app as one coroutine chain. Attach puts the driver on
 * an object of its own and hands it the steps; Start then launches Run, which takes the steps in
 * order. For each step Execute checks the arguments and returns a coroutine, and Run waits for it
 * and looks for an error before going on. Steps report trouble through a fail callback instead of
 * stopping the run themselves. Pointer and key steps queue input on the runtime and yield frames,
 * so the app handles them in its normal loop.
 */
using System.Collections;
using System.Numerics;
using Kovra.Engine.AR;
using Kovra.Engine.Devices;
using Kovra.Engine.Rendering;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Engine.Automation;

/// <summary>
/// Runs an automation script in the real app as a person would: waits for scenes and texts,
/// clicks through the pointer, types and presses keys. Ends the app with 0 when every step
/// passed, else with 1 after printing the failing step and why.
/// </summary>
public sealed class ScriptDriver : Component
{
    /// <summary>
    /// Run enumerates this list across many frames, so adding or removing steps during a run would
    /// make the enumeration throw.
    /// </summary>
    public List<ScriptStep> steps = new();

    /// <summary>Where lines about the run go (standard output in the app).</summary>
    public Action<string> report = Console.WriteLine;

    /// <summary>Frames a drag takes from its first point to its last.</summary>
    public const int DragFrames = 12;

    /// <summary>
    /// Log texts in order of arrival. They are not cleared between steps, so expect-log also finds
    /// a line written before that step began. Guarded by locking the list itself.
    /// </summary>
    private readonly List<string> _logLines = new();

    /// <summary>
    /// Stays null unless a step fails, so a passed run is Finished with a null Failure. Finished
    /// alone tells only that the run is over.
    /// </summary>
    public string? Failure { get; private set; }
    public bool Finished { get; private set; }

    public static ScriptDriver Attach(EngineRuntime runtime, IEnumerable<ScriptStep> script, Action<string>? report = null)
    {
        // The statements below work on the current runtime, so the given one has to be made
        // current first.
        runtime.MakeCurrent();
        var go = new GameObject("AutomationDriver");
        DontDestroyOnLoad(go);
        var d = go.AddComponent<ScriptDriver>();
        // The steps arrive after AddComponent has returned and must be in place before Start,
        // because Run plays whatever list it finds then. ToList takes a copy, so later changes to
        // the caller's sequence do not reach the run.
        d.steps = script.ToList();
        if (report is not null) d.report = report;
        // Only scripts that look into the log listen to it: a listener makes every line take a stack trace.
        if (d.steps.Any(s => s.Command == "expect-log")) runtime.Log.MessageReceived += d.OnLog;
        return d;
    }

    protected internal override void Start() => StartCoroutine(Run());

    /// <summary>
    /// Removing a handler that was never added does nothing, so this also suits scripts without
    /// expect-log. The runtime may already be gone at this point, hence the null check.
    /// </summary>
    protected internal override void OnDestroy() => EngineRuntime.CurrentOrNull?.Log.MessageReceived -= OnLog;

    private void OnLog(LogMessage message)
    {
        // Shares its lock with LogHas, so a line logged from another thread cannot change the list
        // in the middle of a search.
        lock (_logLines) _logLines.Add(message.Message);
    }

    private bool LogHas(string text)
    {
        lock (_logLines) return _logLines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    private IEnumerator Run()
    {
        foreach (var step in steps)
        {
            report($"step {step.Line}: {step.Source}");
            // Set by the step's fail callback. Declared inside the loop, so each step starts
            // without an error; when a step calls fail twice, the later reason is kept.
            string? error = null;
            bool quit = false;
            IEnumerator body;
            try
            {
                // Only the part of a step that runs inside Execute itself can reach the catch
                // below. Anything thrown once the coroutine is under way shows up as running.Fault
                // instead.
                body = Execute(step, e => error = e, () => quit = true);
            }
            catch (FormatException e)
            {
                Fail(step, e.Message);
                yield break;
            }
            var running = StartCoroutine(body);
            // Holds Run until the step's coroutine has ended, which keeps steps from overlapping.
            // A reason given through fail takes precedence over an exception's text.
            yield return running;
            // A step that broke with an exception did not pass.
            if (error is null && running.Fault is { } fault) error = $"{fault.GetType().Name}: {fault.Message}";
            if (error is not null)
            {
                Fail(step, error);
                yield break;
            }
            // Leaves the loop but not the method, so a quit step skips the remaining steps and the
            // script still counts as passed with exit code 0.
            if (quit) break;
        }
        Finished = true;
        report("script passed");
        EngineRuntime.Current.RequestQuit(0);
    }

    /// <summary>
    /// Records the result before asking for the exit. It does not stop Run, so each call there must
    /// be followed by yield break, or the next step would start.
    /// </summary>
    private void Fail(ScriptStep step, string reason)
    {
        Failure = $"step {step.Line} failed: {step.Source}: {reason}";
        Finished = true;
        report(Failure);
        EngineRuntime.Current.RequestQuit(1);
    }

    /// <summary>
    /// Deliberately no iterator: it runs in full when called, so bad arguments throw
    /// FormatException where Run catches it. Checks that need no waiting call fail right here and
    /// return Frames(0), an empty coroutine; Run sees the error once that has ended.
    /// </summary>
    private IEnumerator Execute(ScriptStep s, Action<string> fail, Action quit)
    {
        var rt = EngineRuntime.Current;
        switch (s.Command)
        {
            case "wait-scene":
            {
                string name = s.Arg(0);
                return WaitFor(() => rt.Scenes.ActiveScene.name == name, s.Seconds(1, 30), () => $"scene is '{rt.Scenes.ActiveScene.name}', not '{name}'", fail);
            }
            case "wait-text":
            {
                string text = s.Arg(0);
                // The reason is a delegate, so it lists the texts visible when the wait ran out,
                // not those at its start, and stops at twelve to keep the line readable.
                return WaitFor(() => FindVisibleText(rt, text) is not null, s.Seconds(1, 30), () => $"no visible text contains \"{text}\"; visible: {string.Join(" | ", VisibleTexts(rt).Take(12))}", fail);
            }
            case "wait-no-text":
            {
                string text = s.Arg(0);
                return WaitFor(() => FindVisibleText(rt, text) is null, s.Seconds(1, 30), () => $"a visible text still contains \"{text}\"", fail);
            }
            case "click-text":
                return ClickText(rt, s.Arg(0), s.Seconds(1, 10), fail);
            case "click":
                return ClickObject(rt, s.Arg(0), s.Seconds(1, 10), fail);
            case "type":
            {
                string text = s.Arg(0);
                rt.Input.Enqueue(i => i.Type(text));
                return Frames(2);
            }
            case "key":
            {
                if (!Enum.TryParse<Key>(s.Arg(0), ignoreCase: true, out var key)) throw new FormatException($"unknown key '{s.Arg(0)}'");
                return PressKey(rt, key);
            }
            case "wait":
                return WaitWorld(s.Seconds(0, 1));
            case "wait-frames":
            {
                // Frames, not seconds: a span of the app's own clock however fast the frames run.
                if (!int.TryParse(s.Arg(0), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames))
                    throw new FormatException($"line {s.Line}: 'wait-frames' needs a whole number of frames");
                // NumberStyles.None accepts digits alone, so "-1" or "+5" has been refused above
                // and the count is zero or more. Zero ends the step without giving up a frame.
                return Frames(frames);
            }
            case "screenshot":
                return Screenshot(rt, s.Arg(0), fail);
            case "expect-file":
            {
                string rel = s.Arg(0);
                // "--data DIR/" is as good as "--data DIR": compare without the trailing separator.
                var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rt.Services.DataPath));
                // Resolves ".." before the check below. An absolute argument makes Path.Combine
                // drop the root, so it too is judged by where it really points.
                var full = Path.GetFullPath(Path.Combine(root, rel));
                // The separator matters: with root /tmp/data, "../data2/a" becomes /tmp/data2/a,
                // which starts with /tmp/data but not with /tmp/data/. The root itself is refused
                // as well.
                if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) fail($"'{rel}' is outside the data directory");
                else if (!File.Exists(full)) fail($"file '{rel}' does not exist in {root}");
                return Frames(0);
            }
            case "wait-object":
            {
                string name = s.Arg(0);
                return WaitFor(() => GameObject.Find(name) is not null, s.Seconds(1, 30), () => $"no active object named '{name}'", fail);
            }
            case "expect-no-object":
            {
                string name = s.Arg(0);
                if (GameObject.Find(name) is not null) fail($"an active object named '{name}' is there");
                return Frames(0);
            }
            case "expect-event":
            {
                string name = s.Arg(0);
                // The history is an optional ability of the analytics client, so a client without
                // it fails the step rather than passing unchecked.
                if (rt.Services.Analytics is not IEventHistory history) fail("the analytics client keeps no history of its events");
                else if (!history.HasLogged(name)) fail($"no analytics event '{name}' was written");
                return Frames(0);
            }
            case "expect-log":
            {
                // With a number of seconds the line may still come: the step waits for it that long.
                string text = s.Arg(0);
                float seconds = s.Seconds(1, 0);
                if (seconds > 0) return WaitFor(() => LogHas(text), seconds, () => $"no log line contains \"{text}\"", fail);
                if (!LogHas(text)) fail($"no log line contains \"{text}\"");
                return Frames(0);
            }
            case "expect-no-text-match":
            {
                // No visible text matches the pattern, apart from those the second pattern lets through.
                var pattern = Pattern(s, 0);
                var except = s.Args.Count > 1 ? Pattern(s, 1) : null;
                // Without a second pattern the exception test yields null, which is not true, so
                // each match counts. With pattern "[a-z]+_[a-z]+" and exception "^user_name$",
                // "menu_title" is reported and "user_name" is let through.
                var found = VisibleTexts(rt).Where(t => pattern.IsMatch(t) && except?.IsMatch(t) != true).Distinct().ToList();
                if (found.Count > 0) fail($"visible texts match /{pattern}/: {string.Join(" | ", found.Take(12))}");
                return Frames(0);
            }
            case "expect-pref":
                // With the key alone the step checks only that the preference exists.
                return ExpectPref(rt, s.Arg(0), s.Args.Count > 1 ? s.Arg(1) : null, fail);
            case "drag":
                return Drag(rt, Fraction(s, 0), Fraction(s, 1), Fraction(s, 2), Fraction(s, 3));
            case "wheel":
            {
                // The notch count is read by the same number reader as the waiting times.
                float notches = s.Seconds(0, 1);
                rt.Input.Enqueue(i => i.Scroll(notches));
                return Frames(2);
            }
            case "sim-page":
            {
                // NumberStyles.Integer lets a minus sign through, so negative numbers need the
                // separate test.
                if (!int.TryParse(s.Arg(0), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int page) || page < 0)
                    throw new FormatException($"line {s.Line}: 'sim-page' needs a page number from 1, or 0 for an empty desk");
                // The interface is not a component type, so the search runs over components and
                // filters them by it. A real camera leaves no match and the step fails.
                var desk = EngineObject.FindObjectsOfType<Component>().OfType<ISimulatedDesk>().FirstOrDefault();
                if (desk is null) fail("the camera is not the desk simulator");
                else desk.ShowPage(page);
                return Frames(1);
            }
            case "quit":
                // Only raises the flag; Run acts on it after the empty coroutine has ended.
                quit();
                return Frames(0);
            default:
                throw new FormatException($"unknown step '{s.Command}'");
        }
    }

    /// <summary>
    /// Called while Execute builds the Drag coroutine, so a bad fraction ends the step before the
    /// button goes down. Both 0 and 1 are accepted.
    /// </summary>
    private static float Fraction(ScriptStep s, int i)
    {
        if (!float.TryParse(s.Arg(i), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || v < 0 || v > 1)
            throw new FormatException($"line {s.Line}: '{s.Command}' takes screen fractions from 0 to 1, not '{s.Arg(i)}'");
        return v;
    }

    /// <summary>
    /// An iterator, unlike the other immediate checks: its body runs when Run starts the coroutine,
    /// and fail is called from there.
    /// </summary>
    private static IEnumerator ExpectPref(EngineRuntime rt, string key, string? value, Action<string> fail)
    {
        var prefs = rt.Prefs;
        if (!prefs.HasKey(key)) fail($"no preference '{key}'");
        else if (value is not null)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // The stored type is not known here, so the value is read as string, integer and
            // float, and the step passes if any of the three texts equals the expected one.
            // Invariant culture keeps the decimal point a point on every machine.
            string[] forms = [prefs.GetString(key), prefs.GetInt(key).ToString(inv), prefs.GetFloat(key).ToString(inv)];
            if (!forms.Contains(value)) fail($"preference '{key}' is \"{prefs.GetString(key, prefs.GetInt(key).ToString(inv))}\", not \"{value}\"");
        }
        yield break;
    }

    /// <summary>
    /// Presses the left button at (x1, y1), moves in even steps to (x2, y2) and lets go; points are
    /// fractions of the screen, x from the left and y from the top, as on a screenshot.
    /// </summary>
    private static IEnumerator Drag(EngineRuntime rt, float x1, float y1, float x2, float y2)
    {
        // Turns the y axis over, since pointer positions count from the bottom. On a 1080 pixel
        // high screen, a fraction of 0.25 from the top becomes 0.75 * 1080 = 810.
        Vector2 At(float fx, float fy) => new(fx * rt.Screen.Width, (1 - fy) * rt.Screen.Height);
        var from = At(x1, y1);
        // Position and press go into one queued action, so the button cannot go down at the
        // pointer's old place.
        rt.Input.Enqueue(i => { i.SetPointer(from); i.PressButton(0); });
        yield return null;
        // Counts from 1 because the press already stands at the start. From x 0.2 to 0.8, k = 6
        // gives t = 0.5 and x = 0.5; k = 12 gives t = 1, the end point, before the release.
        for (int k = 1; k <= DragFrames; k++)
        {
            float t = k / (float)DragFrames;
            var p = At(x1 + (x2 - x1) * t, y1 + (y2 - y1) * t);
            rt.Input.Enqueue(i => i.SetPointer(p));
            yield return null;
        }
        rt.Input.Enqueue(i => i.ReleaseButton(0));
        yield return null;
        yield return null;
    }

    /// <summary>
    /// With n = 0 the loop yields nothing, which serves steps that were decided inside Execute.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private static IEnumerator WaitWorld(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>
    /// Tests the condition once a frame and before looking at the clock, so something already true
    /// passes without a wait, even with zero seconds. After a timeout the coroutine ends normally;
    /// callers must check their own result before going on.
    /// </summary>
    private static IEnumerator WaitFor(Func<bool> condition, float seconds, Func<string> why, Action<string> fail)
    {
        var rt = EngineRuntime.Current;
        // Real time, so a paused or slowed game clock cannot stretch the limit.
        double until = rt.Time.RealTime + seconds;
        while (!condition())
        {
            if (rt.Time.RealTime > until)
            {
                fail($"timed out after {seconds:0.#} s: {why()}");
                yield break;
            }
            yield return null;
        }
    }

    private static System.Text.RegularExpressions.Regex Pattern(ScriptStep s, int i)
    {
        try
        {
            // The one-second limit applies to each match and keeps a costly pattern from hanging
            // the run.
            return new System.Text.RegularExpressions.Regex(s.Arg(i), System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        }
        catch (ArgumentException e)
        {
            // Run catches FormatException alone around Execute, so the regex parser's
            // ArgumentException is turned into one and becomes an ordinary step failure.
            throw new FormatException($"line {s.Line}: '{s.Arg(i)}' is not a pattern: {e.Message}");
        }
    }

    internal static IEnumerable<string> VisibleTexts(EngineRuntime rt)
        => UiDrawList.Build(rt).Where(c => c.Kind == UiDrawKind.Text && OnScreen(rt, c.Corners)).Select(c => c.Text);

    /// <summary>A drawn, on-screen text that contains the fragment.</summary>
    public static UiDrawCommand? FindVisibleText(EngineRuntime rt, string fragment)
        => UiDrawList.Build(rt).LastOrDefault(c => c.Kind == UiDrawKind.Text && c.Text.Contains(fragment, StringComparison.Ordinal) && OnScreen(rt, c.Corners));

    private static bool OnScreen(EngineRuntime rt, Vector2[] corners)
    {
        // Corners 0 and 2 are opposite, so their mean is the middle. A text from x = -40 to 100
        // counts as on screen (middle 30), one from -100 to 60 does not (middle -20).
        var center = (corners[0] + corners[2]) / 2;
        return center.X >= 0 && center.Y >= 0 && center.X <= rt.Screen.Width && center.Y <= rt.Screen.Height;
    }

    // Sub-steps are nested, not started apart, so an exception in one fails the step.
    private IEnumerator ClickText(EngineRuntime rt, string text, float seconds, Action<string> fail)
    {
        GameObject? target = null;
        string why = "";
        yield return WaitFor(() =>
        {
            // Cleared on each try, so a control found earlier cannot outlive the try that found
            // it. After the wait, null means it timed out.
            target = null;
            GameObject? covered = null;
            // The draw list is built anew each frame, as the interface may change while waiting,
            // and is searched from its end, so the text drawn last is tried first.
            foreach (var cmd in UiDrawList.Build(rt).Where(c => c.Kind == UiDrawKind.Text && c.Text.Contains(text, StringComparison.Ordinal) && OnScreen(rt, c.Corners)).Reverse())
            {
                var clickable = Clickable(cmd.Source);
                if (clickable is null) { why = $"\"{cmd.Text}\" is not on an interactable control"; continue; }
                // Of several controls showing the text, the one a person can reach: not covered by another.
                if (!Reachable(rt, clickable)) { covered ??= clickable; continue; }
                target = clickable;
                return true;
            }
            // Only covered ones: wait for one to come free (a popup closing, a bar going away).
            if (covered is not null) why = $"'{PathOf(covered)}' is covered by '{CoverOf(rt, covered)}'";
            else if (why.Length == 0) why = $"no visible text contains \"{text}\"";
            return false;
        }, seconds, () => why, fail);
        // WaitFor has already reported the reason, so there is nothing to add here.
        if (target is null) yield break;
        yield return ClickAt(rt, target, fail);
    }

    private IEnumerator ClickObject(EngineRuntime rt, string name, float seconds, Action<string> fail)
    {
        GameObject? target = null;
        yield return WaitFor(() =>
        {
            var found = GameObject.Find(name);
            // An interface object is accepted as soon as it is active, even if covered; ClickAt
            // then fails at once instead of waiting. A scene object is waited for until the camera
            // sees it.
            target = found is not null && (found.transform is RectTransform || InView(found) is not null) ? found : null;
            return target is not null;
        }, seconds, () => $"no active interface object or object in view named '{name}'", fail);
        if (target is null) yield break;
        if (target.transform is RectTransform) yield return ClickAt(rt, target, fail);
        else yield return ClickInScene(rt, target, fail);
    }

    /// <summary>
    /// Where the main camera sees the middle of an object's first enabled collider, in window
    /// pixels; none when it has none, or it stands behind the camera or off the window.
    /// </summary>
    private static Vector2? InView(GameObject target)
    {
        var box = target.GetComponentsInChildren<BoxCollider>(false).FirstOrDefault(b => b.enabled);
        var camera = Camera.main;
        if (box is null || camera is null) return null;
        // The collider's centre is in its own object's space and must go to world space before the
        // camera can project it.
        var p = camera.WorldToScreenPoint(box.transform.TransformPoint(box.center));
        // A point behind the camera can still project to coordinates inside the window, so depth
        // is tested as well.
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > camera.pixelWidth || p.Y > camera.pixelHeight) return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and release where the camera sees the object, as a finger on it would be; the interface must not be in the way.</summary>
    private static IEnumerator ClickInScene(EngineRuntime rt, GameObject target, Action<string> fail)
    {
        // Worked out afresh, so the press goes where the object is now and not where the wait last
        // saw it.
        var point = InView(target);
        if (point is not { } at)
        {
            fail($"'{PathOf(target)}' is out of the camera's view");
            yield break;
        }
        // The target is no interface element, so any interface hit at that point blocks the click;
        // no kinship test is needed.
        if (rt.Events.Raycast(at) is { } cover)
        {
            fail($"'{PathOf(target)}' is covered by '{PathOf(cover)}' at ({at.X:0},{at.Y:0})");
            yield break;
        }
        rt.Input.Enqueue(i => { i.SetPointer(at); i.PressButton(0); });
        yield return null;
        rt.Input.Enqueue(i => i.ReleaseButton(0));
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Walks from the object up to its root and reverses the names, giving for example
    /// "Canvas/Popup/Ok".
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string CoverOf(EngineRuntime rt, GameObject target)
    {
        // Casts at the same middle point as Reachable, so the name in the message is that of the
        // object that got in the way there.
        var corners = target.rectTransform.GetScreenCorners();
        var hit = rt.Events.Raycast((corners[0] + corners[2]) / 2);
        return hit is null ? "nothing that takes clicks" : PathOf(hit);
    }

    private static bool Reachable(EngineRuntime rt, GameObject target)
    {
        var corners = target.rectTransform.GetScreenCorners();
        var hit = rt.Events.Raycast((corners[0] + corners[2]) / 2);
        // Kinship in either direction counts: the ray may land on a label inside the button, or on
        // a parent that encloses the target. A ray that hits nothing means not reachable.
        return hit is not null && (hit.transform.IsChildOf(target.transform) || target.transform.IsChildOf(hit.transform));
    }

    /// <summary>The nearest ancestor that reacts to clicks and is interactable, or none.</summary>
    private static GameObject? Clickable(GameObject from)
    {
        for (var t = from.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<Component>())
            {
                if (c is not IPointerClickHandler || !c.isActiveAndEnabled) continue;
                // Stops the search instead of climbing on, so a greyed-out button inside a
                // clickable panel does not turn into a click on the panel.
                if (c is Selectable sel && !sel.IsInteractable()) return null;
                return t.gameObject;
            }
        }
        return null;
    }

    private static IEnumerator ClickAt(EngineRuntime rt, GameObject target, Action<string> fail)
    {
        var corners = target.rectTransform.GetScreenCorners();
        var center = (corners[0] + corners[2]) / 2;
        // Repeats the test of Reachable because ClickObject comes here without it, and here a
        // covered target fails without waiting.
        var hit = rt.Events.Raycast(center);
        if (hit is null || !(hit.transform.IsChildOf(target.transform) || target.transform.IsChildOf(hit.transform)))
        {
            fail($"'{PathOf(target)}' is covered by '{(hit is null ? "nothing that takes clicks" : PathOf(hit))}' at ({center.X:0},{center.Y:0})");
            yield break;
        }
        // Press and release are queued a frame apart, so the app sees the button held for a frame.
        // The frames after the release let it react before the next step.
        rt.Input.Enqueue(i => { i.SetPointer(center); i.PressButton(0); });
        yield return null;
        rt.Input.Enqueue(i => i.ReleaseButton(0));
        yield return null;
        yield return null;
    }

    private static IEnumerator PressKey(EngineRuntime rt, Key key)
    {
        // Down and up are queued in different frames, so code that polls the key can see it held.
        rt.Input.Enqueue(i => i.PressKey(key));
        yield return null;
        rt.Input.Enqueue(i => i.ReleaseKey(key));
        yield return null;
        yield return null;
    }

    private static IEnumerator Screenshot(EngineRuntime rt, string path, Action<string> fail)
    {
        if (rt.ScreenCapture is null)
        {
            fail("there is no window to take a screenshot of (run with a window or under Xvfb)");
            yield break;
        }
        // Null while the capture is pending, then its result. The callback may come in a later
        // frame, so the loop below polls for up to ten seconds; no answer by then fails just like
        // a false one.
        bool? ok = null;
        rt.ScreenCapture.Capture(Path.GetFullPath(path), r => ok = r);
        double until = rt.Time.RealTime + 10;
        while (ok is null && rt.Time.RealTime < until) yield return null;
        if (ok != true) fail($"screenshot '{path}' was not written");
    }
}
