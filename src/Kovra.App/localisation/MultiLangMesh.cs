using Kovra.Engine;
using Kovra.Engine.Rendering;
namespace Kovra.App.Localisation;

/// <summary>A model by language in the mesh holder of the same object; without an entry for the language the mesh is cleared.</summary>
public sealed class MultiLangMesh : MultiLangSwitch<SwitchMesh, Mesh>
{
    private MeshFilter? _target;

    public Mesh? GetCurrentMesh() => Current();

    protected override Language LangOf(SwitchMesh entry) => entry.lang;

    protected override Mesh? AssetOf(SwitchMesh entry) => entry.mesh;

    protected override SwitchMesh Empty(Language lang) => new() { lang = lang };

    public override void Refresh(Mesh? asset)
    {
        // Looked up on first use; a template may add its target after this component.
        if (!_target && this) _target = GetComponent<MeshFilter>();
        if (_target) _target!.sharedMesh = asset;
    }
}
