namespace Kovra.App.Localisation;

/// <summary>
/// A short text typed on the element itself, one per language (no label); without an entry for
/// the language it shows <see cref="NotTranslated"/>. The forms put the text on their element.
/// </summary>
public class MultiLangSimpleTextBase : MultiLangSwitch<SwitchText, string>
{
    /// <summary>What a missing language shows (no trailing blank, unlike a label's).</summary>
    public const string NotTranslated = "not translated";

    public string GetCurrentText() => Current() ?? NotTranslated;

    protected override string? Fallback => NotTranslated;

    protected override Language LangOf(SwitchText entry) => entry.lang;

    protected override string? AssetOf(SwitchText entry) => entry.text;

    protected override SwitchText Empty(Language lang) => new() { lang = lang };

    public override void Refresh(string? asset) => RefreshString(asset ?? "");

    /// <summary>Puts <paramref name="str"/> on the form's element.</summary>
    public virtual void RefreshString(string str) { }
}
