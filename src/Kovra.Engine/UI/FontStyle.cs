/*
 * Names the two font styles; Normal is zero, hence the default.
 */
namespace Kovra.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
