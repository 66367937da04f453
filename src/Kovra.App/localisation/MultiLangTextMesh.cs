using Kovra.Engine.Rendering;

namespace Kovra.App.Localisation;

/// <summary>A label's text on the text mesh of the same object (a text standing in the scene).</summary>
public sealed class MultiLangTextMesh : MultiLangTextBase
{
    private TextMesh? _mesh;

    public override void VisualizeString(string str)
    {
        // Looked up on first use; a template may add its text mesh after this component.
        if (!_mesh && this) _mesh = GetComponent<TextMesh>();
        if (_mesh) _mesh!.text = str;
    }
}
