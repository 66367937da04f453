using System.Numerics;
using Kovra.Content.Media;
using Kovra.Engine.Desktop.Video;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using OpenCvSharp;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>A transparent video as the content kit writes it (colour and alpha side by side), decoded and drawn by the video alpha surface.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoSurfaceDrawingTests
{
    /// <summary>
    /// Colour: red on the left half, blue on the right; alpha: opaque on the left, clear on the
    /// right. With the side-by-side flag the quad is red on the left and see-through on the
    /// right; without it the frame shows whole, colour then grey alpha.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_alpha_surface_takes_its_alpha_from_the_right_half_when_the_material_says_so(bool sideBySide)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kovra-videoalpha-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "fox.mp4");
            VideoMaker.WriteWithAlpha(path, 64, 32, 15, 3, (colour, alpha, _) =>
            {
                colour.Rectangle(new Rect(0, 0, 32, 32), new Scalar(0, 0, 255), -1);
                colour.Rectangle(new Rect(32, 0, 32, 32), new Scalar(255, 0, 0), -1);
                alpha.Rectangle(new Rect(0, 0, 32, 32), Scalar.White, -1);
            });
            var frame = new Texture2D(128, 32);
            using (var decoder = new OpenCvVideoBackend(dir, null).Open(path))
            {
                Assert.Equal((128, 32), (decoder.Info.Width, decoder.Info.Height));
                var rgba = new byte[128 * 32 * 4];
                Assert.True(decoder.Read(rgba));
                frame.SetPixels(rgba, 128, 32);
            }

            WindowThread.Run(() =>
            {
                using var stage = new Stage();
                var material = Stage.Colour("Kovra/VideoAlpha", Color.white, frame);
                if (sideBySide) material.SetFloat(MaterialProperties.SideBySideAlpha, 1);
                stage.Add("video", Mesh.Quad(), material, new Vector3(0, 0, 3), scale: new Vector3(1.6f, 0.8f, 1));
                var shot = stage.Shot("videoalpha-" + (sideBySide ? "sidebyside" : "whole"));
                // The quad spans x 48..492 at y 480: its quarters sit about 100, 215, 325 and 435.
                if (sideBySide)
                {
                    PixelAssert.Near(Color.red, shot, 100, 480, 12);
                    PixelAssert.Near(Color.red, shot, 215, 480, 12);
                    PixelAssert.Near(Stage.Background, shot, 325, 480, 12);
                    PixelAssert.Near(Stage.Background, shot, 435, 480, 12);
                }
                else
                {
                    PixelAssert.Near(Color.red, shot, 100, 480, 12);
                    PixelAssert.Near(new Color(0, 0, 1), shot, 215, 480, 12);
                    PixelAssert.Near(Color.white, shot, 325, 480, 12);
                    PixelAssert.Near(Color.black, shot, 435, 480, 12);
                }
            });
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
