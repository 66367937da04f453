using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>
/// A text the code composes while it runs from labels and values of the moment (a size, a book's
/// name, a failure's reason), on the UI text of the same object. It is composed again on every
/// language change, so a text already shown follows the language at once. Once anything else
/// writes the text (a download's percentage, say), the composition stops: it never overwrites a
/// newer text.
/// </summary>
public sealed class MultiLangComposedText : MultiLangComponent
{
    private Func<string>? _compose;
    private string? _written;

    /// <summary>
    /// Writes <paramref name="compose"/>'s text on <paramref name="text"/> now and after every language
    /// change. A label binding of the same text is switched off, since the two would overwrite each other.
    /// </summary>
    public static void Show(Text? text, Func<string> compose)
    {
        if (text is null || !text) return;
        if (text.gameObject.GetComponent<MultiLangTextUI>() is { } bound) bound.enabled = false;
        var composed = text.gameObject.GetComponent<MultiLangComposedText>() ?? text.gameObject.AddComponent<MultiLangComposedText>();
        composed._compose = compose;
        composed.Write(text);
    }

    /// <summary>The label's text in the current language, shown as <see cref="Show"/> does.</summary>
    public static void ShowLabel(Text? text, int labelID) => Show(text, () => LanguageManager.GetString(labelID));

    /// <summary>Writes a text that does not depend on the language and ends any composition on it.</summary>
    public static void ShowPlain(Text? text, string value)
    {
        if (text is null || !text) return;
        if (text.gameObject.GetComponent<MultiLangComposedText>() is { } composed) composed._compose = null;
        text.text = value;
    }

    public override void Refresh()
    {
        if (_compose is null || !this || GetComponent<Text>() is not { } text) return;
        // Someone else has written the text since: it is theirs now.
        if (text.text != _written)
        {
            _compose = null;
            return;
        }
        Write(text);
    }

    private void Write(Text text)
    {
        if (_compose is null) return;
        _written = _compose();
        text.text = _written;
    }
}
