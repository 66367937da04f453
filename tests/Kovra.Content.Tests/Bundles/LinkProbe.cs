using Kovra.Engine;
using Kovra.Engine.Rendering;

namespace Kovra.Content.Tests.Bundles;

/// <summary>An app-side component kind with references to other objects of its template.</summary>
public sealed class LinkProbe : Component
{
    public GameObject? target;
    public Transform? pivot;
    public MeshRenderer? surface;
    public List<GameObject> all = new();
    public int count;
}
