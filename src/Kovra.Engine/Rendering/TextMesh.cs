using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.Engine.Rendering;

/// <summary>
/// A text standing in the 3D scene, on its object's x-y plane, facing the object's -z (the way a
/// camera looking along +z sees it upright). It has no rectangle: lines break only at line
/// feeds. A line is <see cref="LineHeight"/> world units high (<see cref="characterSize"/> ×
/// <see cref="fontSize"/> / 100, fontSize 0 counting as 10), so the defaults make 0.1 units;
/// the object's scale scales it further. <see cref="anchor"/> says which point of the text block
/// sits on the object's origin, <see cref="alignment"/> how the lines line up inside the block.
/// The desktop host draws it with the interface font, blended over what is behind it.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>The size a <see cref="fontSize"/> of 0 stands for.</summary>
    public const int DefaultFontSize = 10;

    private string _text = "";

    public int fontSize;
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    public FontStyle fontStyle = FontStyle.Normal;
    public Color color = Color.white;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of one line in the object's own units.</summary>
    public float LineHeight => characterSize * (fontSize > 0 ? fontSize : DefaultFontSize) / 100f;

    internal override bool HasUpdate => false;
}
