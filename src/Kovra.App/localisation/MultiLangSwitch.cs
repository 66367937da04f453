namespace Kovra.App.Localisation;

/// <summary>
/// Base of the components that swap a whole asset by language: a table of one entry per language
/// (<see cref="translations"/>), of which the first entry of <see cref="MultiLangComponent.currentLanguage"/>
/// is applied to the target on the same object whenever the language changes. With no entry for
/// the language the form's fallback is applied (most clear their target).
/// </summary>
public abstract class MultiLangSwitch<TEntry, TAsset> : MultiLangComponent where TAsset : class
{
    public List<TEntry> translations = [];

    /// <summary>The asset of the first entry of the current language; the fallback when there is none.</summary>
    protected TAsset? Current()
    {
        foreach (var entry in translations)
            if (LangOf(entry) == currentLanguage) return AssetOf(entry);
        return Fallback;
    }

    /// <summary>What is applied when no entry has the current language.</summary>
    protected virtual TAsset? Fallback => null;

    protected abstract Language LangOf(TEntry entry);

    protected abstract TAsset? AssetOf(TEntry entry);

    /// <summary>An entry of the language with no asset (the form's own empty one).</summary>
    protected abstract TEntry Empty(Language lang);

    public override void Refresh() => Refresh(Current());

    /// <summary>Puts one asset on the target.</summary>
    public virtual void Refresh(TAsset? asset) { }

    /// <summary>Gives an empty table one empty entry per language, English, Russian, Belarusian; a filled one stays.</summary>
    public void Reset()
    {
        if (translations.Count > 0) return;
        foreach (var lang in Enum.GetValues<Language>().Order()) translations.Add(Empty(lang));
    }
}
