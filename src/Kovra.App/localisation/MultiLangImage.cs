using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;
namespace Kovra.App.Localisation;

/// <summary>A picture with lettering by language on the UI image of the same object; without an entry for the language the sprite is cleared.</summary>
public sealed class MultiLangImage : MultiLangSwitch<SwitchSprite, Sprite>
{
    private Image? _target;

    public Sprite? GetCurrentSprite() => Current();

    protected override Language LangOf(SwitchSprite entry) => entry.lang;

    protected override Sprite? AssetOf(SwitchSprite entry) => entry.sprite;

    protected override SwitchSprite Empty(Language lang) => new() { lang = lang };

    public override void Refresh(Sprite? asset)
    {
        // Looked up on first use; a template may add its target after this component.
        if (!_target && this) _target = GetComponent<Image>();
        if (_target) _target!.sprite = asset;
    }
}
