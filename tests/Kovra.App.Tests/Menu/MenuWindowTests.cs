/*
 * Opens the start menu in a real desktop window, sends a bug report from it and checks the pixels
 * that were drawn. The window work runs inside WindowThread.Run, where the test steps the host
 * itself, so nothing is drawn and no report moves on unless Step is called. Shot asks for a
 * screenshot, steps until it is written and loads it back for checking.
 */
using Kovra.App.SceneBuilders;
using Kovra.App.BugReport;
using Kovra.App.Shell;
using Kovra.App.Tests.Hub;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Menu;

/// <summary>
/// The start menu and its help panel drawn in a real window (under Xvfb when there is no desktop).
/// The screenshots are kept beside the test binaries as "artifacts/start-menu*.png".
/// </summary>
[Collection("window")]
public sealed class MenuWindowTests
{
    [WindowFact]
    public async Task Start_menu_and_bug_report_form_are_drawn_and_the_form_reads_the_screen()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        await using var m = await MenuWorld.StartAsync();
        WindowThread.Run(() =>
        {
            // Made current inside the callback, so that it holds for the code that goes on to step
            // the window.
            m.World.Runtime.MakeCurrent();
            using var host = new DesktopHost(m.World.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra menu test" });
            host.Open();
            m.World.Runtime.Scenes.LoadScene(MenuScene.Name);
            // Several steps give the scene time to load and be drawn before the first screenshot.
            for (int i = 0; i < 10; i++) Assert.True(host.Step());
            var menu = Shot(host, m, Path.Combine(dir, "start-menu.png"));
            // The header's amber "Меню" button at the top left (rows from the top).
            var amber = menu.GetPixel(40, 60);
            Assert.True(amber.r > 0.8f && amber.g > 0.5f && amber.b < 0.4f, $"no amber button: {amber}");

            // The search includes inactive objects, so the help script is found even while its
            // panel is closed.
            EngineObject.FindObjectOfType<onHelp>(true)!.SupportOn();
            m.Fill(MenuWorld.Email, "Окно", consent: true);
            m.Press("BugReportButton");
            // Stops as soon as the popup shows. The short sleep leaves time for the network
            // requests; 600 rounds allow at least 1.2 seconds.
            for (int i = 0; i < 600 && !m.Form.popupPanel!.activeSelf; i++)
            {
                Assert.True(host.Step());
                Thread.Sleep(2);
            }
            Assert.True(m.Form.popupPanel!.activeSelf, "no result popup");
            Assert.Equal(host.Runtime.Screen.Width, m.Form.screenShot!.width);
            // Each chunk of four bytes is one pixel. A single nearly white one is enough to show
            // that the form captured drawn content and not an empty black picture.
            Assert.Contains(m.Form.screenShot.Pixels.Chunk(4), p => p[0] > 200 && p[1] > 200 && p[2] > 200);
            Assert.Equal(BugReportController.SentText, m.PopupText);
            Shot(host, m, Path.Combine(dir, "start-menu-sent.png"));
        });
    }

    private static Texture2D Shot(DesktopHost host, MenuWorld m, string path)
    {
        // A picture left by an earlier run must not pass for the new one.
        if (File.Exists(path)) File.Delete(path);
        // Stays null until the callback reports. If the steps run out first, the check below fails
        // on null just as it does on false.
        bool? ok = null;
        m.World.Runtime.ScreenCapture!.Capture(path, r => ok = r);
        for (int i = 0; i < 600 && ok is null; i++) Assert.True(host.Step());
        Assert.True(ok, "the screenshot was not written");
        return Texture2D.LoadFile(path)!;
    }
}
