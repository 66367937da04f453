/*
 * Checks that the window host paints only when the picture would differ, by comparing FrameCount,
 * which grows with each Step, with DrawnFrames, which grows only when a frame is painted. Each
 * test builds a WindowScene, opens its host and steps it by hand inside WindowThread.Run, so the
 * counts are exact. The shared xUnit collection keeps these tests from running in parallel with
 * others of that collection.
 */
using System.Numerics;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests;

/// <summary>The window draws a frame only when what it shows would change.</summary>
[Collection(WindowCollection.Name)]
public sealed class RedrawOnChangeTests
{
    [Fact]
    public void An_idle_screen_is_not_drawn_again_and_any_change_is()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            var panel = s.Panel("panel", Vector2.Zero, new Vector2(200, 200), Color.red);
            var label = s.Label("label", "один", new Vector2(0, 300), new Vector2(300, 80), 40, Color.white);
            s.Host.Open();
            // Lets the opening draws settle, so that the count read next is a stable baseline.
            for (int i = 0; i < 5; i++) s.Host.Step();
            long drawn = s.Host.DrawnFrames;
            for (int i = 0; i < 30; i++) Assert.True(s.Host.Step());
            Assert.Equal(drawn, s.Host.DrawnFrames);
            // Steps that skip drawing still count as frames: 5 + 30 = 35.
            Assert.Equal(35, s.Host.FrameCount);

            // A new text, a new colour, a turn, a repainted picture: each draws exactly once more.
            var raw = s.Add<RawImage>("raw", new Vector2(0, -300), new Vector2(50, 50));
            var picture = Texture2D.Solid(4, 4, new Color(0, 0, 1));
            raw.texture = picture;
            // Paints the newly added picture now; otherwise its first draw would be mixed up with
            // the first change below.
            s.Host.Step();
            var changes = new Action[]
            {
                () => label.text = "два",
                () => panel.color = Color.green,
                () => panel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
                () => { picture.SetPixel(0, 0, Color.white); picture.Apply(); },
            };
            foreach (var change in changes)
            {
                long before = s.Host.DrawnFrames;
                s.Runtime.MakeCurrent();
                change();
                s.Host.Step();
                Assert.Equal(before + 1, s.Host.DrawnFrames);
                // Two idle steps show that one draw used up the change and the screen does not
                // stay marked as changed.
                s.Host.Step();
                s.Host.Step();
                Assert.Equal(before + 1, s.Host.DrawnFrames);
            }
        });
    }

    [Fact]
    public void A_screenshot_of_an_idle_screen_draws_the_frame_it_reads()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            s.Panel("panel", Vector2.Zero, new Vector2(540, 960), Color.green);
            s.Host.Open();
            for (int i = 0; i < 20; i++) s.Host.Step();
            // No step comes before the shot, so the idle screen itself has to supply the pixels.
            var shot = s.Shot(framesBefore: 0);
            PixelAssert.Near(Color.green, shot, 270, 480);
        });
    }

    [Fact]
    public void Drawing_every_frame_can_be_asked_for()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(new DesktopHostOptions { VSync = false, RedrawAlways = true }, new Vector2(540, 960));
            s.Panel("panel", Vector2.Zero, new Vector2(200, 200), Color.red);
            s.Host.Open();
            for (int i = 0; i < 10; i++) s.Host.Step();
            // Nothing changes between the steps, yet RedrawAlways makes each of the 10 draw.
            Assert.Equal(10, s.Host.DrawnFrames);
        });
    }
}
