namespace Kovra.App.Localisation;

/// <summary>
/// One interface text in every language, under the id that screen elements refer to. Ids need not
/// be unique (the first label with an id wins), and a language may be missing: asking for it adds
/// the entry "not translated ", once.
/// </summary>
public sealed class Label
{
    /// <summary>The text a missing translation receives (with its trailing blank).</summary>
    public const string defaultText = "not translated ";

    public int id;
    public List<Translation> translations = [];

    public Label() : this(0) { }

    /// <summary>A label with one empty text per language, in the order English, Russian, Belarusian.</summary>
    public Label(int id)
    {
        this.id = id;
        InitTranslations();
    }

    /// <summary>The text in <paramref name="language"/>; a missing one is added as <see cref="defaultText"/>.</summary>
    public string Get(Language language)
    {
        foreach (var t in translations)
            if (t.key == language) return t.value;
        translations.Add(new Translation(language, defaultText));
        return defaultText;
    }

    /// <summary>Replaces the text of the first entry of <paramref name="language"/>, or appends one.</summary>
    public void Set(Language language, string str)
    {
        for (int i = 0; i < translations.Count; i++)
        {
            if (translations[i].key != language) continue;
            translations[i] = new Translation(language, str);
            return;
        }
        translations.Add(new Translation(language, str));
    }

    /// <summary>The languages the label holds, each once, in the order they first appear.</summary>
    public List<Language> Keys() => translations.Select(t => t.key).Distinct().ToList();

    /// <summary>A copy under another id: three empty texts, then every entry of this label set in order.</summary>
    public Label CopyWithOtherId(int newId)
    {
        var copy = new Label(newId);
        foreach (var t in translations) copy.Set(t.key, t.value);
        return copy;
    }

    /// <summary>Gives an empty list one empty text per language, in ascending order; a filled list stays as it is.</summary>
    public void InitTranslations()
    {
        if (translations is { Count: > 0 }) return;
        translations = [.. Enum.GetValues<Language>().Order().Select(l => new Translation(l))];
    }

    public override string ToString() =>
        "Label (id:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").[" + string.Join(", ", translations) + "]";
}
