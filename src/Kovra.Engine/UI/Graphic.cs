using Kovra.Engine.Media;

namespace Kovra.Engine.UI;

/// <summary>Something drawn on a canvas: a colour, and whether pointer rays stop at it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The tint a button puts on its target graphic; multiplies <see cref="color"/>.</summary>
    internal Color TintColor { get; set; } = Color.white;

    internal override bool HasUpdate => false;

    public RectTransform rectTransform => gameObject.rectTransform;

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Colour as drawn: own colour, button tint and the alpha of enclosing canvas groups.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color * TintColor;
            return c.WithAlpha(c.a * CanvasGroup.EffectiveAlpha(transform));
        }
    }
}
