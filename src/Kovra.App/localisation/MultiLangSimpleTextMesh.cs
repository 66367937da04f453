using Kovra.Engine.Rendering;

namespace Kovra.App.Localisation;

/// <summary>A per-language text on the text mesh of the same object (a text standing in the scene).</summary>
public sealed class MultiLangSimpleTextMesh : MultiLangSimpleTextBase
{
    private TextMesh? _mesh;

    public override void RefreshString(string str)
    {
        if (!_mesh && this) _mesh = GetComponent<TextMesh>();
        if (_mesh) _mesh!.text = str;
    }
}
