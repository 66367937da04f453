using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>A per-language text on the UI text element of the same object.</summary>
public sealed class MultiLangSimpleTextUI : MultiLangSimpleTextBase
{
    private Text? _text;

    public override void RefreshString(string str)
    {
        if (!_text && this) _text = GetComponent<Text>();
        if (_text) _text!.text = str;
    }
}
