using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>
/// Binds the texts the screens build to labels of the table, so they show the current language
/// and follow every change at once. A bound text shrinks to fit its rectangle (down to
/// <see cref="MinFontShare"/> of its size) when another language makes it longer.
/// </summary>
public static class LabelBinding
{
    /// <summary>A text may shrink to this share of its font size to fit.</summary>
    public const float MinFontShare = 0.6f;

    public static MultiLangTextUI Bind(Text text, int labelID)
    {
        text.bestFit = true;
        text.minFontSize = Math.Max(10, (int)(text.fontSize * MinFontShare));
        var bound = text.gameObject.GetComponent<MultiLangTextUI>() ?? text.gameObject.AddComponent<MultiLangTextUI>();
        bound.labelID = labelID;
        return bound;
    }

    /// <summary>Binds a control's own label (the text below it).</summary>
    public static MultiLangTextUI Bind(Button button, int labelID)
        => Bind(button.GetComponentInChildren<Text>(true) ?? throw new ArgumentException($"'{button.gameObject.name}' has no text", nameof(button)), labelID);

    /// <summary>
    /// The label whose Russian text is <paramref name="russian"/>, for a text the code writes in
    /// Russian (a purpose, a question) and a screen shows in the current language; none when no
    /// label has it.
    /// </summary>
    public static int? FindByRussian(string russian)
    {
        foreach (var label in LanguageManager.labels)
            if (label.Get(Language.Russian) == russian) return label.id;
        return null;
    }
}
