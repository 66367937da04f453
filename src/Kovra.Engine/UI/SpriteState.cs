using Kovra.Engine.Media;

namespace Kovra.Engine.UI;

/// <summary>The pictures a control swaps to in its states.</summary>
public sealed record SpriteState
{
    public Sprite? highlightedSprite { get; init; }
    public Sprite? pressedSprite { get; init; }
    public Sprite? disabledSprite { get; init; }
}
