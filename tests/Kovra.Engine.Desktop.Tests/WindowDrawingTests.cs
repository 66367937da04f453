using System.Numerics;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests;

/// <summary>What a real window draws, read back through the world's screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests
{
    private static readonly Color PanelColor = Color.FromHex("#E8E2D0");
    private static readonly Color BarColor = Color.FromHex("#1E50B4");
    private const string Russian = "Политика конфиденциальности";

    /// <summary>
    /// A start-up-like canvas made for 1440x2560 in the 540x960 window (scale 0.375): a light
    /// panel 1200x2000 in the middle, a bar 1000x100 filled to half 800 units above the centre,
    /// the Russian text 400 above it and a button 600 below.
    /// </summary>
    private static (WindowScene Scene, Text Label) StartupLike(string text)
    {
        var s = new WindowScene();
        var panel = s.Panel("panel", Vector2.Zero, new Vector2(1200, 2000), PanelColor);
        var bar = s.Panel("progressBarImage", new Vector2(0, 800), new Vector2(1000, 100), BarColor, panel.transform);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.5f;
        var label = s.Label("textPrivacy", text, new Vector2(0, 400), new Vector2(1200, 200), 80, Color.black, panel.transform);
        var button = s.Panel("AcceptedPrivacyNotice", new Vector2(0, -600), new Vector2(600, 160), Color.FromHex("#2E7D32"), panel.transform);
        button.gameObject.AddComponent<Button>();
        s.Label("buttonText", "OK", Vector2.Zero, new Vector2(600, 160), 64, Color.white, button.transform);
        return (s, label);
    }

    [WindowFact]
    public void StartupScreenIsDrawnAsLaidOut()
    {
        WindowThread.Run(() =>
        {
            var (scene, _) = StartupLike(Russian);
            using var _ = scene;
            var shot = scene.Shot();

            Assert.Equal(540, shot.width);
            Assert.Equal(960, shot.height);
            // Centre of the panel (nothing else there).
            PixelAssert.Near(PanelColor, shot, 270, 480);
            // Outside the panel: the window's black background.
            PixelAssert.Near(Color.black, shot, 20, 20);

            // The bar spans x 82.5..457.5 at y 180 from the top; half filled from the left ends at 270.
            PixelAssert.Near(BarColor, shot, 100, 180);
            PixelAssert.Near(BarColor, shot, 265, 180);
            PixelAssert.Near(PanelColor, shot, 275, 180);
            PixelAssert.Near(PanelColor, shot, 440, 180);

            // The text box is 450x75 px centred at y 330: dark glyph pixels on the light panel.
            int dark = PixelAssert.DarkCount(shot, 45, 293, 495, 368);
            Assert.True(dark > 400, $"only {dark} dark pixels where the text should be");
            // Button colour beside its label.
            PixelAssert.Near(Color.FromHex("#2E7D32"), shot, 170, 705);
        });
    }

    [WindowFact]
    public void CyrillicIsDrawnWithItsOwnGlyphsNotTheFallback()
    {
        Texture2D? russian = null, questionMarks = null;
        WindowThread.Run(() =>
        {
            var (a, _) = StartupLike(Russian);
            using (a) russian = a.Shot();
        });
        WindowThread.Run(() =>
        {
            var (b, _) = StartupLike(new string('?', Russian.Length));
            using (b) questionMarks = b.Shot();
        });

        int differ = PixelAssert.DifferentCount(russian!, questionMarks!, 45, 293, 495, 368);
        Assert.True(differ > 500, $"the Russian text looks like a row of question marks ({differ} pixels differ)");
    }

    [WindowFact]
    public void SlicedImageKeepsItsBordersAndTextureChangesReachTheScreen()
    {
        WindowThread.Run(() =>
        {
            // Canvas at one unit per pixel so border sizes are plain pixels.
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            var red = Color.FromHex("#D02020");
            var green = Color.FromHex("#20A040");
            var tex = new Texture2D(32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    tex.SetPixel(x, y, x < 8 || y < 8 || x >= 24 || y >= 24 ? red : green);
            tex.Apply();
            var sliced = s.Panel("sliced", new Vector2(0, 200), new Vector2(300, 150), Color.white);
            sliced.sprite = new Sprite(tex, "frame", new Vector4(8, 8, 8, 8));
            sliced.type = ImageType.Sliced;

            var raw = s.Add<RawImage>("raw", new Vector2(0, -200), new Vector2(100, 100));
            var live = Texture2D.Solid(4, 4, red);
            raw.texture = live;
            // Draws of different textures in a row, the last one plain: each must come out whole.
            var raw2 = s.Add<RawImage>("raw2", new Vector2(0, -350), new Vector2(100, 100));
            raw2.texture = Texture2D.Solid(4, 4, green);
            s.Panel("plain", new Vector2(150, -350), new Vector2(100, 100), red);

            var first = s.Shot("first.png");
            // Sliced 300x150 at x 120..420, y 205..355 from the top: an 8 px red frame, green inside.
            PixelAssert.Near(red, first, 123, 280, 8);
            PixelAssert.Near(green, first, 140, 280, 8);
            PixelAssert.Near(green, first, 270, 280, 8);
            PixelAssert.Near(red, first, 416, 280, 8);
            PixelAssert.Near(red, first, 270, 208, 8);
            // Both halves of each square: the upper left and the lower right corner regions.
            foreach (var (x, y, c) in new[] { (225, 635, red), (315, 725, red), (225, 785, green), (315, 875, green), (375, 785, red), (465, 875, red) })
                PixelAssert.Near(c, first, x, y);
            PixelAssert.Near(Color.black, first, 100, 600);

            s.Runtime.MakeCurrent();
            live.Fill(green);
            var second = s.Shot("second.png");
            PixelAssert.Near(green, second, 270, 680);
        });
    }

    [WindowFact]
    public void RequestedOrientationTurnsTheWindow()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene();
            s.Panel("panel", Vector2.Zero, new Vector2(400, 400), PanelColor);
            s.Host.Open();
            s.Runtime.Screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
            for (int i = 0; i < 5; i++) s.Host.Step();

            Assert.Equal(ScreenOrientation.LandscapeLeft, s.Runtime.Screen.Orientation);
            Assert.Null(s.Runtime.Screen.RequestedOrientation);
            Assert.Equal((960, 540), (s.Runtime.Screen.Width, s.Runtime.Screen.Height));
            var shot = s.Shot();
            Assert.Equal((960, 540), (shot.width, shot.height));
            PixelAssert.Near(PanelColor, shot, 480, 270);

            s.Runtime.Screen.RequestedOrientation = ScreenOrientation.Portrait;
            for (int i = 0; i < 5; i++) s.Host.Step();
            Assert.Equal((540, 960), (s.Runtime.Screen.Width, s.Runtime.Screen.Height));
        });
    }

    [WindowFact]
    public void TurnedElementsAreDrawnTurned()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            var bar = s.Panel("turned", new Vector2(0, 30), new Vector2(300, 60), BarColor);
            bar.transform.localEulerAngles = new Vector3(0, 0, 90);
            var label = s.Label("turnedText", "ЖЖЖЖЖЖЖЖ", new Vector2(0, -300), new Vector2(300, 60), 40, Color.white);
            label.transform.localEulerAngles = new Vector3(0, 0, 90);
            var shot = s.Shot();

            // A 300x60 bar turned a quarter stands 60 wide and 300 tall: x 240..300, y 300..600 from the top.
            PixelAssert.Near(BarColor, shot, 270, 310);
            PixelAssert.Near(BarColor, shot, 270, 590);
            PixelAssert.Near(BarColor, shot, 245, 450);
            PixelAssert.Near(Color.black, shot, 320, 450);
            PixelAssert.Near(Color.black, shot, 400, 450);
            // The turned white text lies in the column x 240..300 around y 780, nowhere across it.
            int lit = 0, litOutside = 0;
            for (int y = 640; y < 920; y++)
                for (int x = 0; x < 540; x++)
                {
                    var (r, g, b) = PixelAssert.At(shot, x, y);
                    if (r + g + b == 0) continue;
                    if (x >= 240 && x < 300) lit++;
                    else litOutside++;
                }
            Assert.True(lit > 200, $"the turned text is not in its column ({lit} lit pixels)");
            Assert.Equal(0, litOutside);
        });
    }

    [WindowFact]
    public void OnlyPicturesDrawnAtUnderHalfTheirSizeGetMipmaps()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            var small = s.Add<RawImage>("small", new Vector2(-150, 0), new Vector2(50, 50));
            small.texture = Texture2D.Solid(256, 256, Color.red);
            var even = s.Add<RawImage>("even", new Vector2(0, 0), new Vector2(200, 200));
            even.texture = Texture2D.Solid(256, 256, Color.green);
            var panel = s.Add<Image>("panel", new Vector2(150, 0), new Vector2(40, 40));
            panel.sprite = new Sprite(Texture2D.Solid(128, 128, Color.white), "panel", new System.Numerics.Vector4(60, 60, 60, 60));
            panel.type = ImageType.Sliced;
            // A picture that changes every frame (a video's) never gets them, however small it is drawn.
            var video = s.Add<RawImage>("video", new Vector2(-150, -200), new Vector2(50, 50));
            video.texture = new Texture2D(256, 256, mipChain: false);
            s.Host.Open();
            s.Host.Step();
            var cache = s.Host.Renderer!.Textures;
            Assert.True(cache.MipmapsOf(small.texture) > 1, "a picture drawn at a fifth of its size has no mipmaps");
            Assert.Equal(1, cache.MipmapsOf(even.texture));
            Assert.Equal(1, cache.MipmapsOf(panel.sprite.texture));
            Assert.Equal(1, cache.MipmapsOf(video.texture));
        });
    }

    [WindowFact]
    public void GpuCopiesOfTexturesNoLongerDrawnAreReleased()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            var kept = s.Add<RawImage>("kept", new Vector2(-100, 0), new Vector2(50, 50));
            kept.texture = Texture2D.Solid(8, 8, Color.red);
            var hidden = s.Add<RawImage>("hidden", new Vector2(0, 0), new Vector2(50, 50));
            hidden.texture = Texture2D.Solid(8, 8, Color.green);
            var destroyed = s.Add<RawImage>("destroyed", new Vector2(100, 0), new Vector2(50, 50));
            destroyed.texture = Texture2D.Solid(8, 8, Color.white);
            s.Host.Open();
            s.Host.Step();
            var cache = s.Host.Renderer!.Textures;
            Assert.Equal(3, cache.Count);

            s.Runtime.MakeCurrent();
            hidden.gameObject.SetActive(false);
            EngineObject.DestroyImmediate(destroyed.texture);
            s.Host.Step();
            Assert.Equal(2, cache.Count);
            // The window draws only frames that changed, and the cache counts drawn frames.
            for (int i = 0; i < TextureCache.KeepFrames + 2; i++)
            {
                s.Runtime.MakeCurrent();
                kept.color = i % 2 == 0 ? Color.white : new Color(1, 1, 1, 0.99f);
                s.Host.Step();
            }
            Assert.Equal(1, cache.Count);
        });
    }
}
