using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>A caption made of several labels joined by <see cref="separator"/>, on the UI text of the same object.</summary>
public sealed class MultiLangJoinedText : MultiLangComponent
{
    public List<int> labelIDs = [];
    public string separator = " · ";

    private Text? _text;

    /// <summary>Shows these labels from now on.</summary>
    public void Show(params int[] ids)
    {
        labelIDs = [.. ids];
        Refresh();
    }

    /// <summary>With no labels the text is left as the code wrote it.</summary>
    public override void Refresh()
    {
        if (labelIDs.Count == 0) return;
        if (!_text && this) _text = GetComponent<Text>();
        if (_text) _text!.text = string.Join(separator, labelIDs.Select(id => LanguageManager.GetString(id)));
    }
}
