/*
 * Checks the arithmetic of transforms: composing a child with its parent, changing parents, Euler
 * angles, LookAt and Rotate. Many tests start from the parent and child that Pair builds, with
 * numbers small enough to work out by hand. Results are compared through the Near helpers, since
 * floats seldom match exactly, and rotations are compared as rotations because different angles
 * can describe the same one. A TestWorld is opened before game objects are created.
 */
using System.Numerics;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// The parent stands at (1, 0, 0), turned 90 degrees about y and scaled by 2, so that a mistake
    /// in the order of scale, rotation and position shows in the child's world values.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(1, 0, 0);
        parent.localRotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        // With false the child keeps its local scale of 1 and its identity rotation, and so takes
        // on the parent's. With true it would get a local scale of 0.5 to stay at world size 1,
        // and the expected values would not hold.
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void WorldPlacementComposesParentScaleRotationAndPosition()
    {
        using var w = new TestWorld();
        var (parent, child) = Pair();
        // Turning 90 degrees about y takes +x to -z (y up, z forward).
        Near.Equal(new Vector3(1, 0, -2), child.position);
        Near.Equal(new Vector3(2, 2, 2), child.lossyScale);
        Near.Equal(new Vector3(0, 0, -1), parent.right);
        Near.Equal(new Vector3(1, 0, 0), parent.forward);

        child.position = new Vector3(1, 4, 0);
        // The way back: (1, 4, 0) less the parent's position is (0, 4, 0), which the turn about y
        // leaves alone, and halving gives (0, 2, 0).
        Near.Equal(new Vector3(0, 2, 0), child.localPosition);

        child.localRotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        // Local x turn tips forward down to -y, then the parent's y turn leaves it there.
        Near.Equal(new Vector3(0, -1, 0), child.forward);
        child.rotation = Quaternion.Identity;
        // For the world rotation to be identity, the local one has to undo the parent's 90
        // degrees.
        Near.SameRotation(MathUtil.FromEuler(new Vector3(0, -90, 0)), child.localRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPlacementOrLocalValues(bool worldPositionStays)
    {
        using var w = new TestWorld();
        var (parent, _) = Pair();
        var t = new GameObject("moved").transform;
        t.position = new Vector3(3, 4, 5);
        t.rotation = MathUtil.FromEuler(new Vector3(0, 45, 0));
        t.localScale = new Vector3(4, 4, 4);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near.Equal(new Vector3(3, 4, 5), t.position);
            Near.SameRotation(MathUtil.FromEuler(new Vector3(0, 45, 0)), t.rotation);
            // World size 4 under a parent of scale 2 means that the local scale was rewritten to
            // 2.
            Near.Equal(new Vector3(4, 4, 4), t.lossyScale);
        }
        else
        {
            Near.Equal(new Vector3(3, 4, 5), t.localPosition);
            Near.SameRotation(MathUtil.FromEuler(new Vector3(0, 45, 0)), t.localRotation);
            Near.Equal(new Vector3(4, 4, 4), t.localScale);
            // Local values are kept, so the object jumps: (3, 4, 5) scales to (6, 8, 10), turns to
            // (10, 8, -6) and ends at (11, 8, -6).
            Near.Equal(parent.TransformPoint(new Vector3(3, 4, 5)), t.position);
        }
        Assert.Same(parent, t.parent);
        Assert.Contains(t, parent.Children);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        using var w = new TestWorld();
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        // The refusal comes before any link is changed, so the hierarchy is as it was.
        Assert.Null(parent.parent);
    }

    /// <summary>
    /// The x values stay between -90 and 90, where a rotation gives back the same three angles up
    /// to whole turns. An x of -30 has to come back as 330 to meet the range check.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, 300)]
    [InlineData(45, 270, 135)]
    [InlineData(-89, 10, 10)]
    [InlineData(80, 359, 1)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        using var w = new TestWorld();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = t.eulerAngles;
        Near.SameAngle(x, back.X);
        Near.SameAngle(y, back.Y);
        Near.SameAngle(z, back.Z);
        Assert.InRange(back.X, 0f, 360f);
        Near.SameRotation(MathUtil.FromEuler(new Vector3(x, y, z)), MathUtil.FromEuler(back));
    }

    /// <summary>
    /// At x = 90 or -90 the y and z turns share one axis and the angles are no longer unique: (90,
    /// 30, 40) is the same rotation as (90, -10, 0). Hence the rotation is compared and not the
    /// angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 0, 25)]
    public void EulerAnglesAtTheStraightUpOrDownPoleKeepTheRotation(float x, float y, float z)
    {
        using var w = new TestWorld();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near.SameRotation(t.rotation, MathUtil.FromEuler(t.eulerAngles), 1e-3f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // z 90 takes +x to +y; x 90 then takes +y to +z; y 90 then takes +z to +x.
        var q = MathUtil.FromEuler(new Vector3(90, 90, 90));
        // Applied in the order x, y, z the same angles would take +x to -z instead.
        Near.Equal(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitX, q));
    }

    /// <summary>
    /// The last two rows look straight up and almost straight down, where the view lies along the
    /// usual up direction and a plain cross product of the two gives next to nothing to build a
    /// right axis from.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(5, 0, 0)]
    [InlineData(-3, 2, -1)]
    [InlineData(0, 5, 0)]
    [InlineData(0, -5, 0.001)]
    public void LookAtPointsForwardAtTheTarget(float x, float y, float z)
    {
        using var w = new TestWorld();
        var t = new GameObject("eye").transform;
        t.position = new Vector3(1, 1, 1);
        var target = t.position + new Vector3(x, y, z);
        t.LookAt(target);
        Near.Equal(Vector3.Normalize(new Vector3(x, y, z)), t.forward, 1e-3f);
        Near.Equal(0f, Vector3.Dot(t.right, Vector3.UnitY), 1e-3f); // no roll about the view
        Near.Equal(1f, t.rotation.Length(), 1e-4f);
    }

    [Fact]
    public void LookAtUsesTheGivenUpAndIgnoresItsOwnPosition()
    {
        using var w = new TestWorld();
        var t = new GameObject("eye").transform;
        t.LookAt(new Vector3(0, 0, 10), new Vector3(1, 0, 0));
        Near.Equal(Vector3.UnitZ, t.forward);
        Near.Equal(Vector3.UnitX, t.up);

        var before = t.rotation;
        t.LookAt(t.position);
        // There is no direction from a point to itself, so the rotation must stay exactly as it
        // was, without tolerance.
        Assert.Equal(before, t.rotation);
    }

    [Fact]
    public void TransformPointAndItsInverseRoundTrip()
    {
        using var w = new TestWorld();
        var (_, child) = Pair();
        child.localRotation = MathUtil.FromEuler(new Vector3(10, 20, 30));
        // Uneven scale makes the order matter: the inverse has to undo position, then rotation,
        // then scale.
        child.localScale = new Vector3(1, 3, 0.5f);
        var p = new Vector3(0.3f, -2, 7);
        var world = child.TransformPoint(p);
        Near.Equal(p, child.InverseTransformPoint(world), 1e-3f);
        Near.Equal(child.position, child.TransformPoint(Vector3.Zero));
    }

    [Fact]
    public void RotateTurnsAboutOwnOrWorldAxes()
    {
        using var w = new TestWorld();
        var t = new GameObject("t").transform;
        t.localRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        var own = new GameObject("own").transform;
        own.localRotation = t.localRotation;

        own.Rotate(new Vector3(0, 90, 0));                 // about its own y (world -x)
        t.Rotate(new Vector3(0, 90, 0), inWorldSpace: true); // about world y
        // The z turn has put the object's y axis on world -x, and 90 degrees about -x lifts +z to
        // +y.
        Near.Equal(new Vector3(0, 1, 0), own.forward);
        Near.Equal(new Vector3(1, 0, 0), t.forward);

        var axis = new GameObject("axis").transform;
        axis.Rotate(new Vector3(0, 2, 0), 90); // axis need not be unit length
        // An axis of length 2 still gives a 90 degree turn; its length must neither stretch the
        // angle nor distort the rotation.
        Near.Equal(new Vector3(1, 0, 0), axis.forward);
    }
}
