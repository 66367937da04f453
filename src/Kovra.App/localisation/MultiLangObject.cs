using Kovra.Engine;

namespace Kovra.App.Localisation;

/// <summary>
/// A set of objects of which only those of the current language are shown: every listed object
/// whose entry has the language is shown, every other listed object hidden (all of them when no
/// entry has it).
/// </summary>
public sealed class MultiLangObject : MultiLangComponent
{
    public List<SwitchObject> translations = [];

    public override void Refresh()
    {
        // Hide first, so an object listed under two languages ends shown when one of them is current.
        foreach (var entry in translations)
            if (entry.obj && entry.lang != currentLanguage) entry.obj!.SetActive(false);
        foreach (var entry in translations)
            if (entry.obj && entry.lang == currentLanguage) entry.obj!.SetActive(true);
    }

    /// <summary>Gives an empty table one entry per language, English, Russian, Belarusian, with no object.</summary>
    public void Reset()
    {
        if (translations.Count > 0) return;
        foreach (var lang in Enum.GetValues<Language>().Order()) translations.Add(new SwitchObject { lang = lang });
    }
}
