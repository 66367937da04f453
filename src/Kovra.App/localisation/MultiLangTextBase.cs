using System.Globalization;

namespace Kovra.App.Localisation;

/// <summary>A text bound to a label of the label table, shown in the current language by the form that derives from it.</summary>
public class MultiLangTextBase : MultiLangComponent
{
    private int _labelID;

    /// <summary>Shows the text in capitals (full Unicode case mapping, Cyrillic included).</summary>
    public bool toUpper;

    /// <summary>The label to show; setting it refreshes the text.</summary>
    public int labelID
    {
        get => _labelID;
        set
        {
            _labelID = value;
            Refresh();
        }
    }

    public override void Refresh()
    {
        var text = LanguageManager.GetString(labelID);
        VisualizeString(toUpper ? text.ToUpper(CultureInfo.InvariantCulture) : text);
    }

    /// <summary>Puts <paramref name="str"/> on the element the form shows its text on.</summary>
    public virtual void VisualizeString(string str) { }
}
