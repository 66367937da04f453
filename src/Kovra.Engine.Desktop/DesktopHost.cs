using System.Diagnostics;
using System.Numerics;
using Kovra.Engine.Desktop.Rendering;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;
using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// Runs a world in a desktop window: each frame maps the mouse and keyboard into the world's
/// input, keeps the screen size and gives the window the shape of the screen's orientation, steps the
/// world and draws its interface. The world and its services belong to the caller. One window
/// per process, as raylib has one; every call comes from the thread that opened it (the main
/// thread), since the GL context lives there.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static int _windowsOpen;

    private readonly DesktopHostOptions _options;
    private readonly Stopwatch _wall = new();
    private UiRenderer? _renderer;
    private SceneRenderer? _scene3D;
    private UiFonts? _fonts;
    private RaylibScreenCapture? _capture;
    private Raylib_cs.Color _background;
    private double _lastFrameAt = -1;
    private Vector2? _lastMouse;
    private bool _quitCalled;
    private bool _disposed;
    // Drawing only when something changed: the last drawn frame's signature, whether this step
    // began a frame, and what forces the next one (input, a new window size, a screenshot).
    private long _lastSignature;
    private bool _began;
    private bool _forceDraw = true;
    private double _lastDrawAt = -1;
    private int _lastWidth, _lastHeight;

    /// <summary>The longest the window goes without drawing, so a window uncovered by another is painted again.</summary>
    public const double KeepAliveSeconds = 2.0;

    public DesktopHost(EngineRuntime runtime, DesktopHostOptions? options = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _options = options ?? new DesktopHostOptions();
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Asked before the window opens; replaceable so the refusal can be tried on a machine that has a display.</summary>
    internal Func<bool> DisplayPresent { get; set; } = DisplayCheck.HasDisplay;

    public bool IsOpen { get; private set; }

    /// <summary>Why the loop stopped: closed, quit by the world, or out of time. None while running.</summary>
    public string? StopReason { get; private set; }

    /// <summary>
    /// Drawing under the 3D objects and the interface, called each frame after the background is
    /// cleared. A camera that clears (Skybox, SolidColor) paints over it; one that clears only
    /// depth (or nothing) keeps it.
    /// </summary>
    public Action? DrawScene { get; set; }

    /// <summary>The world's cameras and mesh renderers, drawn after <see cref="DrawScene"/>; none before the window opens.</summary>
    public SceneRenderer? Scene3D => _scene3D;

    internal UiRenderer? Renderer => _renderer;

    /// <summary>Frames (world steps) since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames actually drawn since the window opened: only those in which something changed or moved.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>The file the interface font came from; none when raylib's built-in font stands in.</summary>
    public string? FontPath => _fonts?.RegularPath;

    /// <summary>
    /// Opens the window and hooks the world's drawing and screenshots to it. Throws
    /// <see cref="InvalidOperationException"/> with a message for the user when there is no display.
    /// </summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsOpen) return;
        if (!DisplayPresent()) throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        if (Interlocked.CompareExchange(ref _windowsOpen, 1, 0) != 0)
            throw new InvalidOperationException("A Kovra window is already open in this process");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _windowsOpen, 0);
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 on this display?)");
        }
        IsOpen = true;
        // Escape is the app's back key, not a way out; the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.VSync ? _options.TargetFps : 0);
        Raylib.SetWindowMinSize(160, 160);
        var bg = Media.Color.FromHex(_options.Background).ToBytes();
        _background = new Raylib_cs.Color(bg.R, bg.G, bg.B, (byte)255);

        _fonts = UiFonts.Load(_options.FontPath, _options.BoldFontPath, Warn);
        _renderer = new UiRenderer(_fonts);
        _scene3D = new SceneRenderer(Runtime) { Fonts = _fonts };
        _capture = new RaylibScreenCapture(Runtime);
        Runtime.ScreenCapture = _capture;
        Runtime.Draw = DrawFrame;
        Runtime.Screen.Width = Raylib.GetScreenWidth();
        Runtime.Screen.Height = Raylib.GetScreenHeight();
        Runtime.Screen.Apply();
        MatchWindow();
        _wall.Restart();
    }

    private void Warn(string text)
    {
        Runtime.Log.Write(text, LogType.Warning);
    }

    /// <summary>Runs until the window is closed or the world asks to quit; returns the exit code (2 when out of time).</summary>
    public int Run()
    {
        Open();
        while (Step())
        {
        }
        return Finish();
    }

    /// <summary>Ends the run: tells the world it is quitting (once) and gives the exit code.</summary>
    private int Finish()
    {
        if (!_quitCalled)
        {
            _quitCalled = true;
            Runtime.MakeCurrent();
            Runtime.Quit();
        }
        return StopReason == "time" ? 2 : Runtime.QuitCode;
    }

    /// <summary>One frame. False once the loop should stop (see <see cref="StopReason"/>).</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsOpen) Open();
        if (StopReason is not null) return false;
        if (Raylib.WindowShouldClose())
        {
            StopReason = "closed";
            return false;
        }
        if (_options.MaxRunSeconds is { } max && _wall.Elapsed.TotalSeconds >= max)
        {
            StopReason = "time";
            var text = $"Kovra stops: the run time limit of {max.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s is over";
            Console.Error.WriteLine(text);
            Runtime.Log.Write(text, LogType.Warning);
            return false;
        }

        Runtime.MakeCurrent();
        var input = Runtime.Input;
        // The world turns the screen (F7 / F8, the app's requests); the window takes its shape.
        if (Runtime.Screen.Apply()) MatchWindow();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        if (width != _lastWidth || height != _lastHeight || Raylib.IsWindowResized())
        {
            _lastWidth = width;
            _lastHeight = height;
            _forceDraw = true;
        }
        if (MapInput(input, height)) _forceDraw = true;

        double now = _wall.Elapsed.TotalSeconds;
        // A stall (a window drag, a breakpoint) must not become one giant step of the world.
        float dt = _lastFrameAt < 0 ? 1f / 60f : (float)Math.Clamp(now - _lastFrameAt, 0, 1.0 / 3.0);
        _lastFrameAt = now;

        // The world's drawing begins a frame only when something changed (see DrawFrame); a
        // step that drew nothing only takes the window's events and waits out the frame.
        _began = false;
        Runtime.Frame(dt, now);
        _capture!.FrameDrawn = false;
        MatchWindow();
        if (_began)
        {
            _capture!.ServePending();
            Raylib.EndDrawing();
            DrawnFrames++;
        }
        else
        {
            if (_capture!.HasPending) _forceDraw = true;
            Raylib.PollInputEvents();
            WaitOutFrame(now);
        }
        FrameCount++;

        if (Runtime.QuitRequested)
        {
            StopReason = "quit";
            return false;
        }
        return true;
    }

    /// <summary>Gives the window the shape of the screen's orientation (portrait or landscape), keeping its size.</summary>
    private void MatchWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool landscape = ScreenState.IsLandscape(Runtime.Screen.Orientation);
        if (landscape == w > h || w == h) return;
        Raylib.SetWindowSize(h, w);
        Runtime.Screen.Width = Raylib.GetScreenWidth();
        Runtime.Screen.Height = Raylib.GetScreenHeight();
    }

    /// <summary>Without drawing there is no wait for the display: the step sleeps out the rest of its frame.</summary>
    private void WaitOutFrame(double frameStart)
    {
        // Even a loop that runs as fast as it can does not spin on nothing: a screenshot being
        // written, or a download, reaches the world after a few such frames, not thousands.
        double frame = _options.TargetFps > 0 ? 1.0 / _options.TargetFps : (_capture is { Busy: true } ? 0.004 : 0.001);
        double left = frame - (_wall.Elapsed.TotalSeconds - frameStart);
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Moves the window's mouse and keyboard into the world's input; true when the user did anything.</summary>
    private bool MapInput(InputState input, int height)
    {
        bool any = false;
        // The pointer moves only when the real mouse does, so input made up by the automation
        // driver is not pulled back to where the mouse happens to rest.
        var m = Raylib.GetMousePosition();
        if (_lastMouse != m)
        {
            _lastMouse = m;
            input.SetPointer(new Vector2(m.X, height - m.Y));
            any = true;
        }
        any |= MapButton(input, MouseButton.Left, 0);
        any |= MapButton(input, MouseButton.Right, 1);
        any |= MapButton(input, MouseButton.Middle, 2);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(wheel);
            any = true;
        }

        foreach (var (key, engineKey) in KeyboardMapping.Keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                input.PressKey(engineKey);
                any = true;
            }
            else if (Raylib.IsKeyPressedRepeat(key) && IsRepeating(engineKey))
            {
                // A held editing key repeats as fresh presses, as text fields expect.
                input.ReleaseKey(engineKey);
                input.PressKey(engineKey);
                any = true;
            }
            if (Raylib.IsKeyReleased(key))
            {
                input.ReleaseKey(engineKey);
                any = true;
            }
        }

        var typed = KeyboardMapping.TypedText(TypedCodepoints());
        if (typed.Length > 0)
        {
            input.Type(typed);
            any = true;
        }
        return any;
    }

    private static bool IsRepeating(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    private static IEnumerable<int> TypedCodepoints()
    {
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) yield return cp;
    }

    private static bool MapButton(InputState input, MouseButton button, int index)
    {
        bool any = false;
        if (Raylib.IsMouseButtonPressed(button))
        {
            input.PressButton(index);
            any = true;
        }
        if (Raylib.IsMouseButtonReleased(button))
        {
            input.ReleaseButton(index);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The world's drawing. A frame is drawn only when it would differ from the one on the
    /// window: the interface changed (its draw list has another signature: something moved,
    /// turned, changed its text or colour, or a picture such as a video frame was updated), the
    /// user did something, the window changed size, a screenshot or a routine waiting for the end
    /// of the frame (it may read the screen) is waiting, 3D cameras or a
    /// camera picture are showing (they move all the time), or the keep-alive time passed.
    /// </summary>
    private void DrawFrame()
    {
        var list = UiDrawList.Build(Runtime);
        long signature = Signature(list);
        double now = _wall.Elapsed.TotalSeconds;
        bool dirty = _options.RedrawAlways || _forceDraw || signature != _lastSignature || DrawScene is not null
            || _capture!.HasPending || Runtime.EndOfFrameAwaited || HasActiveCamera() || _lastDrawAt < 0 || now - _lastDrawAt >= KeepAliveSeconds;
        if (!dirty) return;
        _forceDraw = false;
        _lastSignature = signature;
        _lastDrawAt = now;
        Raylib.BeginDrawing();
        _began = true;
        _capture!.FrameDrawn = true;
        Raylib.ClearBackground(_background);
        DrawScene?.Invoke();
        _scene3D!.Render();
        _renderer!.Draw(list, Raylib.GetScreenHeight());
    }

    private bool HasActiveCamera()
    {
        foreach (var c in Runtime.FindObjectsOfType<Kovra.Engine.Rendering.Camera>(false))
            if (c.enabled) return true;
        return false;
    }

    /// <summary>Everything of a draw list that shows on the window, folded into one number.</summary>
    internal static long Signature(IReadOnlyList<UiDrawCommand> list)
    {
        var h = new HashCode();
        h.Add(list.Count);
        foreach (var c in list)
        {
            h.Add(c.Kind);
            foreach (var p in c.Corners) h.Add(p);
            h.Add(c.Color);
            if (c.Sprite is { } sprite)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sprite));
                h.Add(sprite.texture?.Version ?? 0);
            }
            if (c.Texture is { } texture)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture));
                h.Add(texture.Version);
            }
            h.Add(c.UvRect);
            h.Add(c.ImageType);
            h.Add(c.FillMethod);
            h.Add(c.FillOrigin);
            h.Add(c.FillAmount);
            h.Add(c.PreserveAspect);
            h.Add(c.PixelScale);
            h.Add(c.Text);
            h.Add(c.FontSizePixels);
            h.Add(c.Alignment);
            h.Add(c.FontStyle);
            h.Add(c.Wrap);
            h.Add(c.BestFit);
            h.Add(c.MinFontSizePixels);
            h.Add(c.LineSpacing);
            h.Add(c.RotationDegrees);
        }
        // A second fold in the other order makes a collision of two different lists all but impossible.
        return ((long)h.ToHashCode() << 32) | (uint)SecondFold(list);
    }

    private static int SecondFold(IReadOnlyList<UiDrawCommand> list)
    {
        var h = new HashCode();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            h.Add(c.Text);
            h.Add(c.Color);
            foreach (var p in c.Corners) h.Add(p);
            h.Add(c.FillAmount);
            h.Add(c.RotationDegrees);
            h.Add(c.Texture?.Version ?? 0);
            h.Add(c.Sprite?.texture?.Version ?? 0);
        }
        return h.ToHashCode();
    }

    /// <summary>Waits (running frames) until screenshots asked for so far are written and reported.</summary>
    internal bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsOpen) return;
        // Screenshots still being written hold no GPU resources, but their callbacks want the world: let them finish.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (_capture is { Busy: true } && DateTime.UtcNow < until) Thread.Sleep(5);
        if (ReferenceEquals(Runtime.ScreenCapture, _capture)) Runtime.ScreenCapture = null;
        if (Runtime.Draw == DrawFrame) Runtime.Draw = null;
        _scene3D?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
        Interlocked.Exchange(ref _windowsOpen, 0);
    }
}
