namespace Kovra.App.Localisation;

/// <summary>One language's text of a <see cref="MultiLangSimpleTextBase"/>; a value.</summary>
[Serializable]
public struct SwitchText
{
    public Language lang;
    public string text = MultiLangSimpleTextBase.NotTranslated;

    public SwitchText() { }
}
