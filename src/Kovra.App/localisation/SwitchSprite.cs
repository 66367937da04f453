using Kovra.Engine.Media;

namespace Kovra.App.Localisation;

/// <summary>One language's picture of a <see cref="MultiLangImage"/> or <see cref="MultiLangSpriteRenderer"/>; a value.</summary>
[Serializable]
public struct SwitchSprite
{
    public Language lang;
    public Sprite? sprite;

    public SwitchSprite() { }
}
