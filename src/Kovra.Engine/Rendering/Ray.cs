using System.Numerics;

namespace Kovra.Engine.Rendering;

/// <summary>A half line in world space: where it starts and the unit direction it goes.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float length = direction.Length();
        // A zero direction would make every test against it meaningless; keep it as given so callers see it.
        this.direction = length > 0 ? direction / length : direction;
    }

    public Vector3 origin { get; }

    /// <summary>Unit length (zero only when the ray was made from a zero direction).</summary>
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString()
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {direction}");
}
