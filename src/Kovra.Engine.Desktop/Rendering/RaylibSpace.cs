using System.Numerics;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// The engine is left-handed (x right, y up, z forward); raylib and OpenGL are right-handed. A
/// point goes across by negating z. The matrices here are the engine's row-vector ones
/// (System.Numerics: <c>p * M</c>) turned into the column-vector form raylib reads from the same
/// struct, so everything is a transpose away.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>Negates z; its own inverse.</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>An engine object's local-to-world matrix, as raylib's model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(FlipZ * engineLocalToWorld * FlipZ);

    /// <summary>
    /// Raylib world to OpenGL eye space (looking down -z): the camera's engine view wrapped in
    /// the flips on both sides (raylib world to engine world, engine camera space to eye space).
    /// </summary>
    public static Matrix4x4 View(in Matrix4x4 engineWorldToCamera) => Matrix4x4.Transpose(FlipZ * engineWorldToCamera * FlipZ);

    /// <summary>Eye space to clip: the engine's projection reads camera space, where forward is +z.</summary>
    public static Matrix4x4 Projection(in Matrix4x4 engineProjection) => Matrix4x4.Transpose(FlipZ * engineProjection);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);
}
