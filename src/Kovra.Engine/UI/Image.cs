using Kovra.Engine.Media;

namespace Kovra.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) filling the element's rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;
    public bool preserveAspect;

    /// <summary>The picture a button shows instead of <see cref="sprite"/> in its current state.</summary>
    internal Sprite? OverrideSprite { get; set; }

    public Sprite? activeSprite => OverrideSprite ?? sprite;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the element to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = new System.Numerics.Vector2(sprite.width, sprite.height);
    }
}
