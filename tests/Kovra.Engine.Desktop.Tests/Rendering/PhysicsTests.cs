/*
 * Checks which box collider a ray reports, and where, in a world without a window. Each test
 * creates a HeadlessWorld first, places boxes through the Box helper and mostly casts the shared
 * ray from the origin along +z, so a distance is simply the z of the face that was hit. Boxes have
 * an edge of one unit unless a size or scale is given, which puts the front face half a unit
 * before the centre. The last test joins this to the camera by casting rays through pixels.
 */
using System.Numerics;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>Ray casts against box colliders: the nearest box, the point and distance, masks and what is passed over.</summary>
public sealed class PhysicsTests
{
    /// <summary>
    /// Needs a current world. An argument left null keeps the engine's default, so a test states
    /// only what matters to it.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (euler is { } e) go.transform.eulerAngles = e;
        if (scale is { } s) go.transform.localScale = s;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } z) box.size = z;
        return box;
    }

    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void TheNearestBoxIsHitWhateverTheOrderTheyWereMade()
    {
        using var world = new HeadlessWorld();
        Box("far", new Vector3(0, 0, 9));
        var near = Box("near", new Vector3(0, 0, 4));
        Box("middle", new Vector3(0, 0, 6));
        // Nearer than the others, but it spans x from 2.5 to 3.5 and so lies off the ray.
        Box("aside", new Vector3(3, 0, 2));

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(3.5f, hit.distance, 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3.5f), hit.point) < 1e-4f);
        // The normal points out of the face that was hit, back towards the ray's start.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-4f);

        var all = Physics.RaycastAll(AlongZ);
        // All hits come back nearest first, although the far box was made first.
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.collider.name));
    }

    /// <summary>The box lives in its object's space: centre, size, scale and rotation all move its faces.</summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 4.5f)]   // a unit box at z 5: front face at 4.5
    [InlineData(0f, 1f, 3f, 3.5f)]   // scaled 3 along z: front face at 3.5
    [InlineData(90f, 3f, 1f, 3.5f)]  // scaled 3 along x, turned a quarter about y: x now runs along z
    [InlineData(45f, 1f, 1f, 4.2929f)] // turned 45 degrees: a corner comes forward by half the diagonal
    public void PlacementOfTheObjectMovesTheFaces(float yaw, float scaleX, float scaleZ, float expectedDistance)
    {
        using var world = new HeadlessWorld();
        Box("box", new Vector3(0, 0, 5), euler: new Vector3(0, yaw, 0), scale: new Vector3(scaleX, 1, scaleZ));
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        // The distance is in world units even when the object is scaled: 5 - 3 / 2 = 3.5. For the
        // 45 degree turn it is 5 - 0.7071 = 4.2929.
        Assert.Equal(expectedDistance, hit.distance, 1e-3f);
    }

    [Fact]
    public void TheColliderCentreAndSizeCount()
    {
        using var world = new HeadlessWorld();
        var box = Box("box", new Vector3(0, 0, 5), size: new Vector3(1, 1, 2));
        box.center = new Vector3(0, 0, -1);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        // The offset moves the middle to z 4 and half the size is 1, so the front face is at 3.
        Assert.Equal(3f, hit.distance, 1e-4f);

        // Now the box spans y from 1.5 to 2.5, and the ray at y 0 passes below it.
        box.center = new Vector3(0, 2, 0);
        Assert.False(Physics.Raycast(AlongZ, out _));
    }

    [Fact]
    public void MasksDistanceDisabledAndInactiveBoxesArePassedOver()
    {
        using var world = new HeadlessWorld();
        var ignored = Box("ignored", new Vector3(0, 0, 2));
        // The default mask leaves this layer out, so the nearest box is skipped until AllLayers is
        // passed.
        ignored.gameObject.layer = Physics.IgnoreRaycastLayer;
        var disabled = Box("disabled", new Vector3(0, 0, 3));
        disabled.enabled = false;
        var inactive = Box("inactive", new Vector3(0, 0, 4));
        inactive.gameObject.SetActive(false);
        var layered = Box("layered", new Vector3(0, 0, 5));
        layered.gameObject.layer = 8;
        Box("last", new Vector3(0, 0, 7));

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("layered", hit.collider.name);
        // Bit n of the mask admits layer n; clearing bit 8 skips the layered box and lets the ray
        // reach the last one.
        Assert.True(Physics.Raycast(AlongZ, out hit, float.PositiveInfinity, Physics.DefaultRaycastLayers & ~(1 << 8)));
        Assert.Equal("last", hit.collider.name);
        Assert.True(Physics.Raycast(AlongZ, out hit, float.PositiveInfinity, Physics.AllLayers));
        Assert.Equal("ignored", hit.collider.name);
        // The layered box's front face is at 4.5: a reach of 4.4 falls short, 4.6 arrives.
        Assert.False(Physics.Raycast(AlongZ, 4.4f, 1 << 8));
        Assert.True(Physics.Raycast(AlongZ, 4.6f, 1 << 8));
    }

    [Fact]
    public void ARayFromInsideABoxGoesOnToTheNextAndABoxBehindIsNotHit()
    {
        using var world = new HeadlessWorld();
        // Spans -1 to 1 on each axis, so the ray starts inside it.
        Box("around", Vector3.Zero, size: new Vector3(2, 2, 2));
        Box("behind", new Vector3(0, 0, -5));
        Box("ahead", new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("ahead", hit.collider.name);
        // The surrounding box is not reported by its far face either; only the one ahead counts.
        Assert.Single(Physics.RaycastAll(AlongZ));
    }

    [Fact]
    public void ABoxScaledToNothingIsNotHit()
    {
        using var world = new HeadlessWorld();
        // Zero height leaves a flat sheet at y 0, in which the ray itself lies, and a scale that
        // cannot be inverted. The cast has to report a plain miss.
        Box("flat", new Vector3(0, 0, 3), scale: new Vector3(1, 0, 1));
        Assert.False(Physics.Raycast(AlongZ, out _));
    }

    [Fact]
    public void ATouchAtAPixelPicksTheBoxDrawnThere()
    {
        using var world = new HeadlessWorld();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -4);
        // Aims at the origin, so the centre box lies under the middle pixel although the camera is
        // raised and tilted.
        cam.transform.LookAt(Vector3.Zero);
        var centre = Box("centre", Vector3.Zero, size: new Vector3(0.5f, 0.5f, 0.5f));
        var right = Box("right", new Vector3(1.5f, 0, 0), size: new Vector3(0.5f, 0.5f, 0.5f));

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(270, 480)), out var hit));
        Assert.Same(centre, hit.collider);
        var rightOnScreen = cam.WorldToScreenPoint(right.transform.position);
        Assert.True(rightOnScreen.X > 270);
        // Goes from the box's position to a pixel and back to a ray, so it hits only if both
        // mappings agree.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(rightOnScreen), out hit));
        Assert.Same(right, hit.collider);
    }
}
