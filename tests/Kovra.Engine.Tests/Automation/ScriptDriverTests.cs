/*
 * Runs short text scripts against a small interface or 3D scene and checks how the driver clicks,
 * presses keys, waits, checks files and ends. Each test builds its objects, attaches a
 * ScriptDriver to the runtime with a list that collects its report, and runs frames until the
 * driver is finished. Results are then read from driver.Failure, the runtime's quit code, the
 * report and the journal, into which the scene's components write what reached them.
 */
using System.Numerics;
using Kovra.Engine.Automation;
using Kovra.Engine.Devices;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.Automation;

public sealed class ScriptDriverTests
{
    /// <summary>A small screen: a greeting, a download button, a locked one and one under a cover.</summary>
    private static void BuildScreen()
    {
        var canvas = Ui.Canvas();
        Ui.Label(canvas.transform, "greeting", "Welcome");
        var load = Ui.Button(canvas.transform, "btnLoad", new Vector2(0, 600), new Vector2(600, 200));
        Ui.Label(load.transform, "btnLoadText", "Download");
        var locked = Ui.Button(canvas.transform, "btnLocked", new Vector2(0, 200), new Vector2(600, 200));
        Ui.Label(locked.transform, "btnLockedText", "Locked");
        // The label stays visible while its button refuses clicks, which lets click-text Locked
        // fail because of the control and not because the text is missing.
        locked.interactable = false;

        // The blocker is added after the button, at the same centre and larger (1000x400 over
        // 600x200), so it lies over the whole button and a click there must be refused.
        var popupCanvas = Ui.Canvas("popups", 5);
        Ui.Button(popupCanvas.transform, "covered", new Vector2(0, -600), new Vector2(600, 200));
        Ui.Image(popupCanvas.transform, "blocker", new Vector2(0, -600), new Vector2(1000, 400));
        new GameObject("keys").AddComponent<KeyWatcher>();
    }

    /// <summary>
    /// Builds the screen before attaching the driver, so the first step already finds its objects.
    /// A script that hangs fails here at the limit of 20, so callers can rely on a finished driver.
    /// </summary>
    private static ScriptDriver Run(TestWorld w, string script, List<string> report)
    {
        BuildScreen();
        var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse(script), report.Add);
        Assert.True(w.RunUntil(() => driver.Finished, 20), "the script did not finish");
        return driver;
    }

    [Fact]
    public void PassingScriptClicksTypesPressesKeysAndQuitsWithZero()
    {
        using var w = new TestWorld();
        Directory.CreateDirectory(Path.Combine(w.DataDir, "journal"));
        File.WriteAllText(Path.Combine(w.DataDir, "journal", "book.xml"), "<x/>");
        var report = new List<string>();
        var driver = Run(w, """
            wait-text Welcome 5
            click-text "Download"
            click btnLoad
            key escape
            expect-file journal/book.xml
            quit
            wait-text "never reached"
            """, report);

        Assert.Null(driver.Failure);
        Assert.True(w.Runtime.QuitRequested);
        Assert.Equal(0, w.Runtime.QuitCode);
        var journal = w.Take();
        // One click comes from click-text, which reaches the button through its child label, and
        // one from click with the button's name.
        Assert.Equal(2, journal.Count(e => e == "clicked btnLoad"));
        Assert.Single(journal, e => e == "key Escape down");
        Assert.Contains("script passed", report);
        Assert.Contains("step 2: click-text \"Download\"", report);
        // The step after quit must not even be reported, since quit ends the script.
        Assert.DoesNotContain(report, l => l.Contains("never reached"));
    }

    /// <summary>
    /// Each case pairs a step with part of the reason it must give. In the pattern cases, "o[a-z]d"
    /// finds only the "oad" of Download, while "[A-Z]" matches all three labels and the second
    /// pattern excuses Welcome and Locked, again leaving Download. The two paths outside the data
    /// directory must be refused for their place, not reported as missing files.
    /// </summary>
    [Theory]
    [InlineData("wait-text \"Nowhere\" 0.3", "timed out after 0.3 s: no visible text contains \"Nowhere\"; visible: Welcome | Download | Locked")]
    [InlineData("click covered 1", "'popups/covered' is covered by 'popups/blocker'")]
    [InlineData("click missingButton 0.2", "no active interface object or object in view named 'missingButton'")]
    [InlineData("click-text Locked 0.2", "\"Locked\" is not on an interactable control")]
    [InlineData("expect-file ../outside.txt", "'../outside.txt' is outside the data directory")]
    [InlineData("expect-file /etc/hostname", "'/etc/hostname' is outside the data directory")]
    [InlineData("expect-file journal/none.xml", "file 'journal/none.xml' does not exist")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("wait-no-text Download 0.3", "timed out after 0.3 s: a visible text still contains \"Download\"")]
    [InlineData("expect-no-text-match \"o[a-z]d\"", "visible texts match /o[a-z]d/: Download")]
    [InlineData("expect-no-text-match \"[A-Z]\" \"^(Welcome|Locked)$\"", "visible texts match /[A-Z]/: Download")]
    [InlineData("wait-frames 1.5", "'wait-frames' needs a whole number of frames")]
    [InlineData("wait-text", "'wait-text' needs argument 1")]
    [InlineData("screenshot shot.png", "there is no window to take a screenshot of")]
    public void FailingStepEndsTheRunWithOneAndAClearReason(string step, string reason)
    {
        using var w = new TestWorld();
        var report = new List<string>();
        // The leading wait makes the tested step number 2, as the expected message says. The
        // closing quit would end the run with 0 if the failure did not stop the script, so the
        // exit code of 1 proves that it did.
        var driver = Run(w, "wait-text Welcome\n" + step + "\nquit", report);

        Assert.NotNull(driver.Failure);
        Assert.StartsWith($"step 2 failed: {step}: ", driver.Failure);
        Assert.Contains(reason, driver.Failure);
        Assert.Equal(1, w.Runtime.QuitCode);
        Assert.Contains(driver.Failure, report);
        // A refused click must not reach the button under the cover either.
        Assert.DoesNotContain("clicked covered", w.Take());
    }

    /// <summary>Writes "picked NAME" when a press of the pointer lands on a collider.</summary>
    private sealed class Picker : Component
    {
        protected internal override void Update()
        {
            // Without a main camera there is no ray to cast, so the press is ignored.
            if (!Input.GetMouseButtonDown(0) || Kovra.Engine.Rendering.Camera.main is not { } camera) return;
            if (Kovra.Engine.Rendering.Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit))
                Journal.Write("picked " + hit.transform.gameObject.name);
        }
    }

    [Theory]
    [InlineData(0f, false, null)]
    [InlineData(0f, true, "'box' is covered by 'cover/shade'")]
    [InlineData(-5f, false, "no active interface object or object in view named 'box'")]
    public void Click_on_an_object_in_the_3D_view_presses_where_the_camera_sees_it(float z, bool covered, string? failure)
    {
        using var w = new TestWorld();
        var camera = new GameObject("camera") { tag = Kovra.Engine.Rendering.Camera.MainCameraTag };
        camera.AddComponent<Kovra.Engine.Rendering.Camera>();
        camera.AddComponent<Picker>();
        var box = new GameObject("box");
        // The box sits off the camera's axis and is only 0.2 wide, so a press at the middle of the
        // screen would miss it; the driver has to project its position. With z at 0 it stands 2 in
        // front of the camera, with z at -5 it stands at -3, behind it.
        box.transform.position = new Vector3(0.4f, -0.3f, 2 + z);
        box.AddComponent<Kovra.Engine.Rendering.BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        if (covered)
        {
            // An interface image over the view must block the click although the camera still sees
            // the box.
            var cover = Ui.Canvas("cover");
            Ui.Image(cover.transform, "shade", Vector2.Zero, new Vector2(3000, 3000));
        }
        var report = new List<string>();
        var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse("click box 0.3\nquit"), report.Add);
        Assert.True(w.RunUntil(() => driver.Finished, 20), "the script did not finish");
        if (failure is null)
        {
            Assert.Null(driver.Failure);
            Assert.Contains("picked box", w.Take());
        }
        else
        {
            // Comparing with true makes a missing failure count as a mismatch too, and the actual
            // text is shown when the check fails.
            Assert.True(driver.Failure?.Contains(failure) == true, driver.Failure);
            Assert.DoesNotContain("picked box", w.Take());
        }
    }

    [Fact]
    public void StepThatThrowsIsAFailureNotAPass()
    {
        using var w = new TestWorld();
        // The capture throws from inside the step. The driver must turn that into an ordinary
        // failed step that keeps the exception's message and ends with 1, rather than let it
        // escape or pass.
        w.Runtime.ScreenCapture = new BrokenCapture();
        var report = new List<string>();
        var driver = Run(w, "screenshot shots/a.png\nquit", report);
        Assert.NotNull(driver.Failure);
        Assert.StartsWith("step 1 failed: screenshot shots/a.png: ", driver.Failure);
        Assert.Contains("disk full", driver.Failure);
        Assert.Equal(1, w.Runtime.QuitCode);
        Assert.DoesNotContain("script passed", report);
    }

    [Fact]
    public void Wait_no_text_passes_once_no_visible_text_holds_the_words_and_key_reaches_function_and_letter_keys()
    {
        using var w = new TestWorld();
        var report = new List<string>();
        BuildScreen();
        // The first wait passes at once because no text holds Nowhere, and Locked is excused by
        // its own second pattern. The lower-case f8 must work like F8. Only the wait on Download
        // should hold the script up.
        var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse("wait-no-text Nowhere 1\nwait-frames 2\nexpect-no-text-match \"[а-я]\"\nexpect-no-text-match Locked ^Locked$\nkey F7\nkey f8\nkey S\nwait-no-text Download 5\nquit"), report.Add);
        // Download is still visible after these frames, so an unfinished driver shows that the
        // wait really waits. Hiding the label then lets it pass.
        w.Host.RunFrames(20);
        Assert.False(driver.Finished);
        GameObject.Find("btnLoadText")!.SetActive(false);
        Assert.True(w.RunUntil(() => driver.Finished, 10));
        Assert.Null(driver.Failure);
        // The whole list is compared in order, so a doubled, missing or wrongly mapped key fails
        // the test.
        Assert.Equal(["key F7 down", "key F8 down", "key S down"], w.Take().Where(e => e.StartsWith("key", StringComparison.Ordinal)));
    }

    private sealed class BrokenCapture : IScreenCapture
    {
        public void Capture(string path, Action<bool> done) => throw new IOException("disk full");

        /// <summary>
        /// Null stands for no picture; the test using this class only needs Capture to throw.
        /// </summary>
        public Kovra.Engine.Media.Texture2D? ReadScreen() => null;
    }

    [Fact]
    public void DataDirectoryGivenWithATrailingSlashStillHoldsItsFiles()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kovra-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "android.json"), "{}");
        try
        {
            // The added slash must not upset the check that a path lies inside the data directory:
            // android.json has to be found and ../x still refused. The exact message for step 2
            // also proves that step 1 passed.
            using var host = new HeadlessHost(new EngineServices { DataPath = dir + "/", LogSink = new RecordingLogSink() });
            host.Runtime.MakeCurrent();
            var driver = ScriptDriver.Attach(host.Runtime, ScriptParser.Parse("expect-file android.json\nexpect-file ../x"), _ => { });
            Assert.True(host.RunUntil(() => driver.Finished, 10));
            Assert.Equal("step 2 failed: expect-file ../x: '../x' is outside the data directory", driver.Failure);
        }
        finally
        {
            // The host belongs to the try block, so it is disposed before its directory is
            // deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Writes each key press it sees in an update.</summary>
public sealed class KeyWatcher : Component
{
    protected internal override void Update()
    {
        // Only these keys leave an entry. A and D are not pressed by the scripts here, but would
        // show up if S were mapped to one of them.
        foreach (var key in new[] { Key.Escape, Key.F7, Key.F8, Key.A, Key.S, Key.D })
            if (Input.GetKeyDown(key)) Journal.Write($"key {key} down");
    }
}
