/*
 * Selects how a Light shines; Directional is the zero value.
 */
namespace Kovra.Engine.Rendering;

public enum LightType
{
    Directional = 0,
    Point = 1,
    Spot = 2,
}
