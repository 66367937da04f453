/*
 * Tags a UiDrawCommand with the graphic type it was built from.
 */
namespace Kovra.Engine.UI;

public enum UiDrawKind
{
    Image,
    RawImage,
    Text,
}
