namespace Kovra.Engine.UI;

/// <summary>A text in the element's rectangle, wrapped at its width unless told not to.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    /// <summary>Height of a line in canvas units.</summary>
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool wrap = true;

    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) so the text fits its rectangle.</summary>
    public bool bestFit;
    public int minFontSize = 10;
    public float lineSpacing = 1f;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
