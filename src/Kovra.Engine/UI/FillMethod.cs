/*
 * Selects how an Image of type Filled is revealed by fillAmount, starting as Horizontal.
 */
namespace Kovra.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
