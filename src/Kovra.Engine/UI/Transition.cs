/*
 * Names three visual transitions; None, the zero value, is the default.
 */
namespace Kovra.Engine.UI;

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}
