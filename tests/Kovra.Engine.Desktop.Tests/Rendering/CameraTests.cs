/*
 * Checks the camera's projection in both directions, and how the current camera and the camera
 * order are chosen, without opening a window. Each test first creates a HeadlessWorld, which makes
 * its runtime current, and only then builds cameras through MakeCamera. The expected pixels follow
 * from the default 540x960 screen, whose centre is (270, 480), and from a default vertical view of
 * 60 degrees. A screen point's z is the depth along the camera's forward axis, in world units.
 */
using System.Numerics;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>Camera matrices and the mappings between world, screen (pixels, y up) and rays, in a headless world.</summary>
public sealed class CameraTests
{
    /// <summary>
    /// Tolerance in world units for directions and ray origins; pixel comparisons use their own,
    /// coarser 0.05.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Needs a current world. The camera keeps its default lens, and the name only tells objects
    /// apart.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string name = "cam")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Position and Euler angles in degrees: no turn, a quarter yaw, yaw with pitch, a view
    /// straight along the vertical axis, and all three angles together.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(1, 2, -5), new Vector3(0, 90, 0) },
        { new Vector3(-3, 0.5f, 4), new Vector3(30, -120, 0) },
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0) },
        { new Vector3(2, -1, 3), new Vector3(-20, 45, 70) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void APointAlongForwardProjectsToTheScreenCentre(Vector3 position, Vector3 euler)
    {
        using var world = new HeadlessWorld();
        var cam = MakeCamera(position, euler);
        foreach (float d in new[] { 0.5f, 3f, 250f })
        {
            var s = cam.WorldToScreenPoint(position + cam.transform.forward * d);
            Assert.Equal(270, s.X, 0.05f);
            Assert.Equal(480, s.Y, 0.05f);
            // The depth tolerance grows with distance, because float error does: 0.00005 at 0.5
            // but 0.025 at 250.
            Assert.Equal(d, s.Z, d * 1e-4f);
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheCentreRayGoesAlongForwardFromTheNearPlane(Vector3 position, Vector3 euler)
    {
        using var world = new HeadlessWorld();
        var cam = MakeCamera(position, euler);
        cam.nearClipPlane = 0.3f;
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < Eps, $"direction {ray.direction}, forward {cam.transform.forward}");
        // The ray starts on the near plane, 0.3 along forward, and not at the camera's position.
        Assert.True(Vector3.Distance(position + cam.transform.forward * 0.3f, ray.origin) < Eps, $"origin {ray.origin}");
    }

    /// <summary>
    /// Right is right and up is up: with a 60 degree view on a 540x960 window, a point at the
    /// top edge of the view lands on the top row, one on the right edge on the last column.
    /// </summary>
    [Fact]
    public void TheViewEdgesFollowTheFieldOfViewAndAspect()
    {
        using var world = new HeadlessWorld();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half the view's height at depth 2: tan 30 * 2 = 1.1547. The width follows from the
        // aspect: 1.1547 * 0.5625 = 0.6495.
        float halfHeight = MathF.Tan(30 * MathUtil.Deg2Rad) * 2;
        float halfWidth = halfHeight * 540f / 960f;

        var top = cam.WorldToScreenPoint(new Vector3(0, halfHeight, 2));
        Assert.Equal(270, top.X, 0.05f);
        Assert.Equal(960, top.Y, 0.05f);
        var right = cam.WorldToScreenPoint(new Vector3(halfWidth, 0, 2));
        Assert.Equal(540, right.X, 0.05f);
        Assert.Equal(480, right.Y, 0.05f);
        // Halfway to the left and bottom edges, so half of each half-screen is left: 270 - 135 =
        // 135 and 480 - 240 = 240.
        var leftBottom = cam.WorldToScreenPoint(new Vector3(-halfWidth / 2, -halfHeight / 2, 2));
        Assert.Equal(135, leftBottom.X, 0.05f);
        Assert.Equal(240, leftBottom.Y, 0.05f);

        // With 90 degrees the half height equals the depth, as tan 45 is 1, so y = 2 at depth 2 is
        // the top edge.
        cam.fieldOfView = 90;
        Assert.Equal(960, cam.WorldToScreenPoint(new Vector3(0, 2, 2)).Y, 0.05f);
    }

    /// <summary>
    /// Pixel x and y with depth as z: two opposite corners, a point close to the camera, and
    /// fractional pixels far away.
    /// </summary>
    public static TheoryData<Vector3> ScreenPoints => new()
    {
        new Vector3(0, 0, 1), new Vector3(540, 960, 7.5f), new Vector3(100, 800, 0.2f), new Vector3(400.5f, 33.25f, 90),
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldAndBackIsTheSamePointAndLiesOnTheRay(Vector3 screen)
    {
        using var world = new HeadlessWorld();
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(15, 200, 5));
        var worldPoint = cam.ScreenToWorldPoint(screen);
        var back = cam.WorldToScreenPoint(worldPoint);
        Assert.True(Vector3.Distance(screen, back) < 0.01f, $"{screen} came back as {back}");

        var ray = cam.ScreenPointToRay(screen);
        // Measured from the ray's origin on the near plane, so each depth in ScreenPoints must lie
        // beyond that plane; a nearer point would give the opposite direction.
        var toPoint = Vector3.Normalize(worldPoint - ray.origin);
        Assert.True(Vector3.Distance(toPoint, ray.direction) < Eps, $"the ray {ray} misses {worldPoint}");
    }

    [Fact]
    public void ASetProjectionIsUsedUntilResetAndASetAspectUntilReset()
    {
        using var world = new HeadlessWorld();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // An off-centre lens, as a tracker's calibration gives: the principal point a tenth of the view right.
        var lens = Camera.Perspective(60, cam.aspect, 0.01f, 1000);
        // With row vectors M31 adds 0.2 * z to clip x, and the divide by depth leaves 0.2 at any
        // depth. Half the screen is 270 pixels, so the shift is 54 and the centre moves to 324.
        lens.M31 = 0.2f;
        cam.projectionMatrix = lens;
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(270 + 0.1f * 540, s.X, 0.05f);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The pixel moved but the point is still straight ahead, so the ray has to be derived from
        // the set matrix too.
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.direction) < Eps, $"direction {ray.direction}");
        cam.ResetProjectionMatrix();
        Assert.Equal(270, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 0.05f);

        cam.aspect = 2;
        float halfHeight = MathF.Tan(30 * MathUtil.Deg2Rad);
        // The screen stays 540 pixels wide; only the view widens, so its right edge at depth 1 is
        // now twice the half height.
        Assert.Equal(540, cam.WorldToScreenPoint(new Vector3(halfHeight * 2, 0, 1)).X, 0.05f);
        cam.ResetAspect();
        Assert.Equal(540f / 960f, cam.aspect, 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.aspect = 0);
    }

    [Fact]
    public void MainIsTheEnabledTaggedCameraElseTheFirstEnabledOne()
    {
        using var world = new HeadlessWorld();
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, "first");
        var second = MakeCamera(Vector3.Zero, Vector3.Zero, "second");
        Assert.Same(first, Camera.main);

        second.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.main);

        second.enabled = false;
        Assert.Same(first, Camera.main);

        // Now the first camera's object is inactive and the second camera is disabled, so the tag
        // alone does not make a camera eligible.
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        second.enabled = true;
        Assert.Same(second, Camera.main);
    }

    [Fact]
    public void AllCamerasAreTheEnabledOnesByDepth()
    {
        using var world = new HeadlessWorld();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, "a");
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, "b");
        var c = MakeCamera(Vector3.Zero, Vector3.Zero, "c");
        a.depth = 5;
        b.depth = -1;
        c.enabled = false;
        // Lowest depth first, whatever the creation order: b at -1 comes before a at 5, and the
        // disabled c is left out.
        Assert.Equal(new[] { b, a }, Camera.allCameras);
        // Layer 31 is the top bit of a 32-bit mask, so the default mask has to include it as well.
        Assert.True(a.SeesLayer(31));
        a.cullingMask = 1 << 8;
        Assert.True(a.SeesLayer(8));
        Assert.False(a.SeesLayer(0));
    }
}
