using System.Reflection;

namespace Kovra.Engine.Bundles;

/// <summary>
/// A template checked and converted on the worker thread: everything but the game objects
/// themselves, which <see cref="TemplateBuilder"/> makes on the main thread.
/// </summary>
internal sealed class TemplatePlan
{
    public required string Name { get; init; }
    public required NodePlan Root { get; init; }
}

internal sealed class NodePlan
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public bool Active { get; init; } = true;
    public string Tag { get; init; } = "Untagged";
    public int Layer { get; init; }
    public bool IsUi { get; init; }
    public List<ComponentPlan> Components { get; } = new();
    public List<NodePlan> Children { get; } = new();
    public Rendering.GltfModel? Model { get; set; }
}

internal sealed class ComponentPlan
{
    public required string Kind { get; init; }
    public required Type Type { get; init; }
    public List<(MemberInfo Member, Func<BuildContext, object?> Value)> Fields { get; } = new();
}

/// <summary>The objects made so far for one template, found by their path from its root.</summary>
internal sealed class BuildContext
{
    public Dictionary<string, GameObject> Objects { get; } = new(StringComparer.Ordinal);
    public Dictionary<NodePlan, GameObject> ByNode { get; } = new(ReferenceEqualityComparer.Instance);

    public object? Resolve(string path, Type type)
    {
        var go = Objects[path];
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform) || type == typeof(UI.RectTransform)) return go.transform;
        return go.GetComponent(type);
    }
}
