/*
 * Builds an engine runtime on a fresh temporary data folder, puts one canvas in it and wraps it in
 * a desktop host, so tests can lay out interface objects and check what was drawn. Add places a
 * component around the centre anchor, and Panel and Label build on it. Shot opens the host, steps
 * some frames, asks the runtime's screen capture for a file and decodes it into a texture. Dispose
 * releases the host, then the runtime, then the folder.
 */
using System.Numerics;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests;

/// <summary>A world with one canvas, opened in a real window, and a way to read back what it drew.</summary>
internal sealed class WindowScene : IDisposable
{
    private readonly string _dir;

    public WindowScene(DesktopHostOptions? options = null, Vector2? referenceResolution = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "kovra-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log = new RecordingLogSink();
        Runtime = new EngineRuntime(new EngineServices { DataPath = _dir, LogSink = Log });
        Runtime.MakeCurrent();
        var canvasObject = GameObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        if (referenceResolution is { } r) scaler.referenceResolution = r;
        Canvas = canvasObject.transform;
        Host = new DesktopHost(Runtime, options ?? new DesktopHostOptions { VSync = false });
    }

    public EngineRuntime Runtime { get; }
    public DesktopHost Host { get; }
    public RecordingLogSink Log { get; }
    public Transform Canvas { get; }
    public string Folder => _dir;

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        // Selects this scene's runtime again, so the new object lands here even if another runtime
        // was made current after the constructor ran.
        Runtime.MakeCurrent();
        var go = GameObject.CreateUI(name, parent ?? Canvas);
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        return go.AddComponent<T>();
    }

    public Image Panel(string name, Vector2 position, Vector2 size, Color color, Transform? parent = null)
    {
        var img = Add<Image>(name, position, size, parent);
        img.color = color;
        return img;
    }

    public Text Label(string name, string text, Vector2 position, Vector2 size, int fontSize, Color color, Transform? parent = null)
    {
        var t = Add<Text>(name, position, size, parent);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>Draws a few frames, takes a screenshot through the world's screen capture and decodes it.</summary>
    public Texture2D Shot(string name = "shot.png", int framesBefore = 3)
    {
        Host.Open();
        for (int i = 0; i < framesBefore; i++) Assert.True(Host.Step(), "the window stopped early");
        var path = Path.Combine(_dir, name);
        // Stays null until the callback runs, so a capture that never reports and one that reports
        // false fail with different messages.
        bool? ok = null;
        Assert.NotNull(Runtime.ScreenCapture);
        Runtime.ScreenCapture!.Capture(path, r => ok = r);
        Assert.True(Host.RunUntil(() => ok is not null, 600), "the screenshot was never reported");
        Assert.True(ok, "the screenshot was reported as not written");
        // No partial file may be left beside the picture once success has been reported.
        Assert.False(File.Exists(path + ".part"));
        var picture = Texture2D.LoadFile(path);
        Assert.NotNull(picture);
        return picture!;
    }

    public void Dispose()
    {
        // The host goes first because it was built around the runtime.
        Host.Dispose();
        Runtime.Dispose();
        // A folder that cannot be removed for an I/O reason must not fail the test.
        try
        {
            System.IO.Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
