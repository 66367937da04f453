using Kovra.Engine.Rendering;

namespace Kovra.App.Localisation;

/// <summary>One language's model of a <see cref="MultiLangMesh"/>; a value.</summary>
[Serializable]
public struct SwitchMesh
{
    public Language lang;
    public Mesh? mesh;

    public SwitchMesh() { }
}
