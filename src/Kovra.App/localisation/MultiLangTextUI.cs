using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>A label's text on the UI text element of the same object; without one it shows nothing.</summary>
public sealed class MultiLangTextUI : MultiLangTextBase
{
    private Text? _text;
    private bool _looked;

    public override void VisualizeString(string str)
    {
        // The element is looked up once, and only while the object is there.
        if (!_looked && this)
        {
            _text = GetComponent<Text>();
            _looked = true;
        }
        if (_text) _text!.text = str;
    }
}
