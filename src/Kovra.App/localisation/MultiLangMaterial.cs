using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.App.Localisation;

/// <summary>
/// A picture by language on the shared material of the renderer of the same object ("_MainTex",
/// and "_EmissionMap" too with <see cref="setEmission"/>): every object sharing the material
/// changes with it. Without an entry for the language the pictures are cleared.
/// </summary>
public sealed class MultiLangMaterial : MultiLangSwitch<SwitchTexture, Texture2D>
{
    public const string EmissionMap = "_EmissionMap";

    public bool setEmission;

    private MeshRenderer? _renderer;

    public Texture2D? GetCurrentTexture() => Current();

    protected override Language LangOf(SwitchTexture entry) => entry.lang;

    protected override Texture2D? AssetOf(SwitchTexture entry) => entry.texture;

    protected override SwitchTexture Empty(Language lang) => new() { lang = lang };

    public override void Refresh(Texture2D? asset)
    {
        if (!_renderer && this) _renderer = GetComponent<MeshRenderer>();
        if (_renderer?.sharedMaterial is not { } material) return;
        material.SetTexture(Material.MainTextureProperty, asset);
        if (setEmission) material.SetTexture(EmissionMap, asset);
    }
}
