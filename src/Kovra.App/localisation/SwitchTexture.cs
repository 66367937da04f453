using Kovra.Engine.Media;

namespace Kovra.App.Localisation;

/// <summary>One language's picture of a <see cref="MultiLangMaterial"/>; a value.</summary>
[Serializable]
public struct SwitchTexture
{
    public Language lang;
    public Texture2D? texture;

    public SwitchTexture() { }
}
