using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Hub;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// The AR screen drawn in a real window (under Xvfb when there is no desktop) with the desk
/// simulator: the camera picture fills the window behind the controls, and the planet stands on
/// its page. The pictures are kept beside the test binaries as "artifacts/ar-*.png".
/// </summary>
[Collection("window")]
public sealed class ArWindowTests
{
    private static string Shot(EngineRuntime runtime, DesktopHost host, string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        bool? ok = null;
        runtime.ScreenCapture!.Capture(path, r => ok = r);
        for (int i = 0; i < 600 && ok is null; i++) Assert.True(host.Step());
        Assert.True(ok, "the screenshot was not written");
        return path;
    }

    private static void StepUntil(DesktopHost host, Func<bool> condition, double seconds, string why)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, why);
            Assert.True(host.Step());
        }
    }

    [WindowFact]
    public void The_camera_picture_is_drawn_behind_the_controls_and_the_planet_stands_on_its_page()
    {
        string empty = "", planet = "";
        WindowThread.Run(() =>
        {
            using var ar = new ArWorld(withEffects: true);
            using var host = new DesktopHost(ar.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra AR test" });
            host.Open();
            ar.Runtime.Scenes.LoadScene(SceneCatalog.Main);
            StepUntil(host, () => ar.Pages.Count == ArWorld.PageCount && ar.Object("textInit") is { activeSelf: false }, 30, "the pages were not set up");
            StepUntil(host, () => Kovra.Engine.AR.TrackerManager.Instance!.CameraBackground is not null, 10, "no camera picture");
            for (int i = 0; i < 5; i++) Assert.True(host.Step());
            empty = Shot(ar.Runtime, host, "ar-empty-desk.png");

            ar.Simulator.ShowPage(0);
            StepUntil(host, () => ar.Object("container_kosmos_planet") is { activeInHierarchy: true }, 15, "no planet on the page");
            for (int i = 0; i < 30; i++) Assert.True(host.Step());
            planet = Shot(ar.Runtime, host, "ar-planet.png");
        });

        var desk = Texture2D.LoadFile(empty)!;
        var withPlanet = Texture2D.LoadFile(planet)!;
        Assert.Equal((540, 960), (desk.width, desk.height));
        // The desk fills the window: no pixel of the clear colour (night blue) down the middle column.
        var night = Look.Night;
        for (int y = 200; y < 760; y += 40)
        {
            var p = desk.GetPixel(270, y);
            Assert.False(Math.Abs(p.r - night.r) < 0.02f && Math.Abs(p.g - night.g) < 0.02f && Math.Abs(p.b - night.b) < 0.02f, $"clear colour at (270, {y})");
        }
        // The planet (warm, saturated) covers the middle of the page where the desk was brownish grey.
        int warm = 0, warmBefore = 0;
        for (int y = 380; y < 580; y += 8)
            for (int x = 170; x < 370; x += 8)
            {
                if (IsWarm(withPlanet.GetPixel(x, y))) warm++;
                if (IsWarm(desk.GetPixel(x, y))) warmBefore++;
            }
        Assert.True(warm > 200 && warmBefore < 50, $"{warm} warm pixels with the planet, {warmBefore} without");
    }

    private static bool IsWarm(Color c) => c.r > 0.55f && c.r - c.b > 0.3f;
}
