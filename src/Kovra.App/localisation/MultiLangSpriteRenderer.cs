using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
namespace Kovra.App.Localisation;

/// <summary>A picture by language on the sprite renderer of the same object (a picture standing in the scene); without an entry for the language the sprite is cleared.</summary>
public sealed class MultiLangSpriteRenderer : MultiLangSwitch<SwitchSprite, Sprite>
{
    private SpriteRenderer? _target;

    public Sprite? GetCurrentSprite() => Current();

    protected override Language LangOf(SwitchSprite entry) => entry.lang;

    protected override Sprite? AssetOf(SwitchSprite entry) => entry.sprite;

    protected override SwitchSprite Empty(Language lang) => new() { lang = lang };

    public override void Refresh(Sprite? asset)
    {
        // Looked up on first use; a template may add its target after this component.
        if (!_target && this) _target = GetComponent<SpriteRenderer>();
        if (_target) _target!.sprite = asset;
    }
}
