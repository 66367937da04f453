/*
 * Compares the median frame of a window with only a camera and a light to one that also holds 100
 * cubes. Run calls Window twice, each time through WindowThread, and prints both medians and their
 * ratio. Window builds a new runtime and scene, opens the host, warms up and then times each step,
 * so the two runs differ only in the number of cubes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.Services;

namespace Kovra.Bench.Desktop;

/// <summary>
/// Frame time of the 3D renderer with 100 lit cubes (half sharing one mesh, half their own),
/// against the same window with its camera and nothing to draw, measured in the same run.
/// Usage: scene3d [frames] (default 600). Needs a display (xvfb-run -a).
/// </summary>
internal static class SceneFrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-scene3d-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            double empty = 0, full = 0;
            // Only the second run sets this; the draw calls of the baseline are discarded.
            int calls = 0;
            WindowThread.Run(() => empty = Window(dir, frames, 0, out _));
            WindowThread.Run(() => full = Window(dir, frames, 100, out calls));
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"3D frame, {frames} frames, vsync off, 540x960");
            Console.WriteLine(string.Format(inv, "  camera, nothing to draw (baseline): median {0:0.000} ms", empty));
            Console.WriteLine(string.Format(inv, "  100 lit cubes ({0} draw calls):     median {1:0.000} ms", calls, full));
            Console.WriteLine(string.Format(inv, "  ratio 100 cubes / baseline: {0:0.00}x", full / Math.Max(1e-9, empty)));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Window(string dir, int frames, int cubes, out int drawCalls)
    {
        using var runtime = new EngineRuntime(new EngineServices { DataPath = dir, LogSink = new RecordingLogSink() });
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Puts the camera 12 units along z from the cubes, which all lie in the plane z = 0.
        cam.transform.position = new Vector3(0, 0, -12);
        new GameObject("Light").AddComponent<Light>().transform.eulerAngles = new Vector3(40, 30, 0);
        var shared = Mesh.Cube("shared");
        for (int i = 0; i < cubes; i++)
        {
            var go = new GameObject("cube" + i);
            // Lays the cubes out in rows of ten around the centre, 0.9 apart; i / 10 is a
            // whole-number division. Cube 37 is column 7, row 3, which gives (2.5, -1.5) * 0.9 =
            // (2.25, -1.35).
            go.transform.position = new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 0) * 0.9f;
            go.transform.eulerAngles = new Vector3(i * 7, i * 13, 0);
            go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            // Even cubes share one mesh and odd ones get their own, so 100 cubes use 51 meshes and
            // both cases weigh on the frame.
            go.AddComponent<MeshFilter>().sharedMesh = i % 2 == 0 ? shared : Mesh.Cube("own" + i);
            // Each cube has its own material, with red rising and blue falling by index: cube 25
            // gets (0.25, 0.5, 0.75).
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard") { color = new Color(i / 100f, 0.5f, 1 - i / 100f) };
        }
        // Every frame is drawn: this measures the drawing, not what drawing only on change saves.
        using var host = new DesktopHost(runtime, new DesktopHostOptions { VSync = false, TargetFps = 0, RedrawAlways = true });
        host.Open();
        // Steps up to 60 frames untimed, so first-use costs do not count.
        for (int i = 0; i < Math.Min(60, frames); i++) host.Step();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            if (!host.Step()) throw new InvalidOperationException("the window closed during the measurement");
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Read after the timed frames, while the host is still open.
        drawCalls = host.Scene3D!.DrawCalls;
        Array.Sort(times);
        // The upper middle value when the count is even. Run makes sure there is at least one
        // frame.
        return times[frames / 2];
    }
}
