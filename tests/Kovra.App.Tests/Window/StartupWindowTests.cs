/*
 * Starts the app in a real desktop window and judges the privacy notice by its pixels. The test
 * steps the host itself: Until runs frames until a condition holds, Capture saves a frame as PNG
 * and loads it back, and FindTitle gives the rectangle in which InkIn and Difference count pixels.
 * The title is captured twice, as written and as question marks, so that missing glyphs would show
 * up as two nearly equal pictures.
 */
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Window;

/// <summary>The start-up screen drawn in a real window (under Xvfb in CI).</summary>
[Collection("window")]
public sealed class StartupWindowTests
{
    private static string Artifacts => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "artifacts")).FullName;

    [Fact]
    public void The_first_start_shows_the_privacy_notice_in_Russian()
    {
        if (!DisplayCheck.HasDisplay()) return; // ./test.sh always gives the tests a display
        WindowThread.Run(() =>
        {
            using var world = new TestWorld("http://127.0.0.1:9");
            using var host = new DesktopHost(world.Runtime, new DesktopHostOptions { VSync = false, TargetFps = 0, Background = "#0F1B2D" });
            host.Open();
            Kovra.App.Shell.AppWorld.Start(world.Runtime);
            Assert.True(Until(host, () => GameObject.Find("imagePrivacyNotice") is not null));
            // Finding the notice proves only that its object exists, so a few more frames run
            // before the pixels are read.
            for (int i = 0; i < 5; i++) host.Step();

            var shot = Capture(host, Path.Combine(Artifacts, "startup-privacy.png"));
            Assert.Equal((540, 960), (shot.width, shot.height));
            Assert.EndsWith("DejaVuSans.ttf", host.FontPath);

            // The card is white in the middle; its title line carries dark glyphs.
            Assert.True(Near(shot.GetPixel(270, 560), Look.Paper), "the notice card is not drawn");
            var title = FindTitle();
            int ink = InkIn(shot, title);
            Assert.InRange(ink, 300, 20000);

            // The same line in question marks looks different: the Cyrillic glyphs are real glyphs.
            var text = GameObject.Find("CanvasPreloader/imagePrivacyNotice/Card/Title") ?? throw new InvalidOperationException("no title");
            var label = text.GetComponent<Text>()!;
            Assert.Equal(PreloaderScene.PrivacyTitle, label.text);
            // The length stays the same, so the two pictures differ by the shapes of the glyphs
            // and not by the number of characters.
            label.text = new string('?', label.text.Length);
            for (int i = 0; i < 3; i++) host.Step();
            var marks = Capture(host, Path.Combine(Artifacts, "startup-privacy-marks.png"));
            Assert.True(Difference(shot, marks, title) > 200, "the title renders like question marks");
        });
    }

    /// <summary>
    /// Screen corners count y upwards from the bottom while pictures count rows downwards, so y is
    /// flipped. In a screen 960 high, a top edge at y 700 becomes row 260, and a bottom edge at 660
    /// becomes row 300.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) FindTitle()
    {
        var corners = GameObject.Find("CanvasPreloader/imagePrivacyNotice/Card/Title")!.rectTransform.GetScreenCorners();
        int h = EngineRuntime.Current.Screen.Height;
        return ((int)corners[0].X, h - (int)corners[1].Y, (int)corners[2].X, h - (int)corners[0].Y);
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so a condition that
    /// already holds costs no frame.
    /// </summary>
    private static bool Until(DesktopHost host, Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }

    private static Texture2D Capture(DesktopHost host, string path)
    {
        // Null means that no answer has come yet, which keeps a reported failure (false) apart
        // from a timeout.
        bool? done = null;
        host.Runtime.ScreenCapture!.Capture(path, ok => done = ok);
        Assert.True(Until(host, () => done is not null, 300), "no screenshot");
        Assert.True(done);
        return Texture2D.LoadFile(path) ?? throw new InvalidOperationException("unreadable screenshot");
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 0.12f;

    /// <summary>
    /// Counts dark pixels, with the rectangle cut to the picture. Channels of 0.3 each sum to 0.9
    /// and count; 0.5 each sum to 1.5 and do not.
    /// </summary>
    private static int InkIn(Texture2D t, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(t.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(t.width, r.X1); x++)
                if (t.GetPixel(x, y) is var c && c.r + c.g + c.b < 1.2f) n++;
        return n;
    }

    private static int Difference(Texture2D a, Texture2D b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(a.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(a.width, r.X1); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 0.3f) n++;
            }
        return n;
    }
}
