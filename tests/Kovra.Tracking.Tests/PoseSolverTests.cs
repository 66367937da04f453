/*
 * Solves the pose from four picture corners, then projects the page's corners through that pose
 * and the camera, expecting each within 3 px per axis of where it started. Each of the 50 runs per
 * case must pass.
 */
using System.Numerics;
using Kovra.Tracking.Cameras;
using Kovra.Tracking.Processing;

namespace Kovra.Tracking.Tests;

public sealed class PoseSolverTests
{
    /// <summary>
    /// Corners of real refined pages; the first once made the planar solver return NaN, and a page
    /// in plain view must still get its pose.
    /// </summary>
    [Theory]
    [InlineData(301.75946f, 96.12476f, 462.17114f, 230.86371f, 306.20468f, 384.07785f, 177.80226f, 276.36838f)]
    [InlineData(215f, 100f, 425f, 100f, 425f, 380f, 215f, 380f)]
    public void A_page_in_view_gets_a_pose_that_puts_its_corners_back(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var corners = new[] { new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x2, y2), new Vector2(x3, y3) };
        var camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);
        float w = 0.21f, h = 0.28f;
        for (int run = 0; run < 50; run++)
        {
            Assert.True(PoseSolver.TrySolve(corners, w, h, camera, out var q, out var t));
            // Same order as the picture corners: top left, top right, bottom right, bottom left.
            // The page's y points up while the picture's points down, so the pose has to turn the
            // page over in y.
            var obj = new[] { new Vector3(-w / 2, h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(w / 2, -h / 2, 0), new Vector3(-w / 2, -h / 2, 0) };
            for (int k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(obj[k], q) + t;
                // A NaN pose fails here as well, since NaN > 0 is false.
                Assert.True(p.Z > 0);
                Assert.InRange(camera.Fx * p.X / p.Z + camera.Cx - corners[k].X, -3, 3);
                Assert.InRange(camera.Fy * p.Y / p.Z + camera.Cy - corners[k].Y, -3, 3);
            }
        }
    }
}
