/*
 * Checks that a coroutine waiting for the end of a frame gets the picture of that frame, even when
 * the window has stopped redrawing. The test lets the screen go idle, then starts Reader's routine
 * and takes one step. Reader changes the scene and tries one read before its wait and one after
 * it, and the test judges both reads along with the count of drawn frames.
 */
using System.Collections;
using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.Engine.Desktop.Tests;

/// <summary>The drawn frame read back as a picture by a routine at the end of the frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenReadTests
{
    private static readonly Color Blue = new(0, 0, 1);

    private sealed class Reader : Component
    {
        public Texture2D? Read;
        public bool ReadOutsideEndOfFrame;
        public Action? Before;

        public IEnumerator ReadAtEndOfFrame()
        {
            Before?.Invoke();
            // ReadScreen is expected to give null here, before the wait; the flag records whether
            // it gave a picture.
            ReadOutsideEndOfFrame = EngineRuntime.Current.ScreenCapture!.ReadScreen() is not null;
            yield return new WaitForEndOfFrame();
            Read = EngineRuntime.Current.ScreenCapture!.ReadScreen();
        }
    }

    [Fact]
    public void An_idle_screen_is_drawn_for_the_routine_that_reads_it_with_the_changes_of_its_frame()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene(referenceResolution: new Vector2(540, 960));
            s.Panel("top", new Vector2(0, 240), new Vector2(540, 480), Color.green);
            var bottom = s.Panel("bottom", new Vector2(0, -240), new Vector2(540, 480), Color.red);
            var reader = new GameObject("reader").AddComponent<Reader>();
            s.Host.Open();
            // Twenty steps let the scene settle, so the next five must leave DrawnFrames
            // unchanged. Without that idle state the later drawn + 1 would not show that the
            // waiting routine caused the draw.
            for (int i = 0; i < 20; i++) Assert.True(s.Host.Step());
            long drawn = s.Host.DrawnFrames;
            for (int i = 0; i < 5; i++) Assert.True(s.Host.Step());
            Assert.Equal(drawn, s.Host.DrawnFrames);

            s.Runtime.MakeCurrent();
            // The read sees the frame it waited for: the bottom panel turns blue in the same frame.
            reader.Before = () => bottom.color = Blue;
            reader.StartCoroutine(reader.ReadAtEndOfFrame());
            Assert.True(s.Host.Step());

            Assert.False(reader.ReadOutsideEndOfFrame, "a read outside the end of a drawn frame gave a picture");
            Assert.Equal(drawn + 1, s.Host.DrawnFrames);
            var picture = reader.Read;
            Assert.NotNull(picture);
            Assert.Equal((540, 960), (picture!.width, picture.height));
            // The panels fill the upper and lower 480 rows, so row 100 is in the green one and row
            // 860 in the changed one.
            PixelAssert.Near(Color.green, picture, 270, 100);
            PixelAssert.Near(Blue, picture, 270, 860);
            Assert.Equal(255, picture.Pixels[3]);
        });
    }
}
