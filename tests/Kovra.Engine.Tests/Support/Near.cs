/*
 * Asserts that two values agree within a tolerance and prints both when they do not. Each check
 * takes the size of the difference and accepts it up to and including the tolerance. A NaN on
 * either side fails, since no comparison with it is true.
 */
using System.Numerics;

namespace Kovra.Engine.Tests.Support;

/// <summary>Comparisons of floating-point geometry within a tolerance.</summary>
public static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Looser by default than the other two Equal checks.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance is absolute, not relative, so large values may need a wider one.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: q and -q turn everything alike.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        => Assert.True(1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>Same angle in degrees, modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-2f)
    {
        // Brings the difference into the range from -180 up to 180. The 540 keeps the second
        // remainder's input positive, as % in C# takes the sign of its left side. For 350 expected
        // and 10 actual: -340 + 540 = 200, less 180 is 20 degrees.
        float d = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) <= tolerance, $"expected {expected} degrees, got {actual}");
    }
}
