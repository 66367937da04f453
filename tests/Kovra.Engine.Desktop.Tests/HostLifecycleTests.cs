/*
 * Runs the desktop host against a real window and checks how a run ends and how failures around it
 * are reported. Each body goes through WindowThread.Run and builds its own WindowScene, which
 * supplies the host, runtime, log and temporary folder. The host is driven by Run, Step or
 * RunUntil, and the outcome is read from return values, StopReason and the log.
 */
using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostLifecycleTests
{
    /// <summary>
    /// Asks for a quit in the update that brings frames down to zero, so 5 means the fifth update.
    /// It also counts its quit notifications.
    /// </summary>
    private sealed class QuitAfter : Component
    {
        public int frames;
        public int code;
        public int quitCalls;

        protected override void Update()
        {
            if (--frames == 0) EngineRuntime.Current.RequestQuit(code);
        }

        protected override void OnApplicationQuit() => quitCalls++;
    }

    [WindowFact]
    public void RunEndsWithTheWorldsQuitCodeAndTellsComponentsOnce()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene();
            // The runtime is made current first because the game object below is created without
            // being told which runtime it belongs to.
            s.Runtime.MakeCurrent();
            var q = new GameObject("quitter").AddComponent<QuitAfter>();
            q.frames = 5;
            q.code = 3;

            Assert.Equal(3, s.Host.Run());
            Assert.Equal("quit", s.Host.StopReason);
            Assert.Equal(1, q.quitCalls);
            // After the quit, Step returns false and does not start the run again.
            Assert.False(s.Host.Step());
        });
    }

    [WindowFact]
    public void RunStopsWithCodeTwoWhenTheTimeLimitIsOver()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(new DesktopHostOptions { VSync = false, MaxRunSeconds = 0.3 });
            var started = DateTime.UtcNow;
            Assert.Equal(2, s.Host.Run());
            Assert.Equal("time", s.Host.StopReason);
            // The bound is far above the limit of 0.3 seconds so that a slow machine passes, yet a
            // limit that is ignored still fails.
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
            Assert.True(s.Log.Contains("run time limit"));
        });
    }

    [WindowFact]
    public void ScreenshotToAPlaceThatCannotBeWrittenReportsFalseAndLeavesNothing()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene();
            s.Panel("panel", Vector2.Zero, new Vector2(400, 400), Color.white);
            // A plain file stands where the path needs a folder, so writing fails whatever rights
            // the user has.
            var blocker = Path.Combine(s.Folder, "not-a-folder");
            File.WriteAllText(blocker, "x");
            var path = Path.Combine(blocker, "shot.png");
            s.Host.Open();
            // Null means that no answer has come yet, which keeps waiting apart from a reported
            // failure.
            bool? ok = null;
            s.Runtime.ScreenCapture!.Capture(path, r => ok = r);
            Assert.True(s.Host.RunUntil(() => ok is not null, 600));
            Assert.False(ok);
            Assert.False(File.Exists(path + ".part"));
            s.Host.Step();
            Assert.True(s.Log.Contains("could not be written"));
        });
    }

    [WindowFact]
    public void FontIsDejaVuWhenTheSystemHasIt()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene();
            s.Host.Open();
            if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
                Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", s.Host.FontPath);
            else
                Assert.True(s.Log.Contains("No DejaVu Sans font"));
        });
    }

    [WindowFact]
    public void SoundsPlayOrStaySilentWithoutFailing()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene();
            s.Host.Open();
            using var audio = new RaylibAudioOutput();
            var click = AudioClip.Click();
            for (int i = 0; i < 6; i++) audio.PlayOneShot(click, 0.5f);
            audio.PlayOneShot(new AudioClip("empty", [], 1, 44100), 1f);
            // Six clicks and one clip without samples make seven: the empty clip is counted as
            // well and must not throw.
            Assert.Equal(7, audio.PlayCount);
            s.Host.Step();
        });
    }
}
