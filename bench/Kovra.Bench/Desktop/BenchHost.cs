using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Desktop;

/// <summary>The engine for a bench of drawn screens: in a real window, or headless with the UI's draw list still built each frame.</summary>
internal static class BenchHost
{
    /// <summary>
    /// A runtime on <paramref name="services"/>: in a window titled <paramref name="title"/> that redraws every frame
    /// with no vsync and no frame cap, or headless; Step runs one frame and is false once the window is closed.
    /// </summary>
    public static (EngineRuntime Runtime, Func<bool> Step, IDisposable Host) Open(EngineServices services, bool headless, string title)
    {
        if (!headless)
        {
            var rt = new EngineRuntime(services);
            var desktop = new DesktopHost(rt, new DesktopHostOptions { Title = title, VSync = false, TargetFps = 0, RedrawAlways = true });
            desktop.Open();
            return (rt, desktop.Step, desktop);
        }
        var h = new HeadlessHost(services);
        var runtime = h.Runtime;
        runtime.Draw = () => UiDrawList.Build(runtime);
        return (runtime, () => { h.Step(); return true; }, h);
    }
}
