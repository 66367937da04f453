using System.Numerics;

namespace Kovra.Engine.Desktop;

/// <summary>
/// One corner of a drawn quad: its place inside the element in pixels (x from the left edge,
/// y up from the bottom edge) and the texture coordinate in the GPU's convention (v = 0 is the
/// top row of the picture).
/// </summary>
internal readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
