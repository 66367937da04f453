using System.Reflection;

namespace Kovra.Engine.Bundles;

/// <summary>Makes a planned template's game objects on the main thread, under an inactive holder.</summary>
internal static class TemplateBuilder
{
    public static GameObject Build(TemplatePlan plan, Transform holder)
    {
        var ctx = new BuildContext();
        var rt = EngineRuntime.Current;
        GameObject root;
        // Wake nothing while fields are still being set; the holder is inactive anyway, so the
        // template's components wake only in its copies.
        using (rt.DeferAwake())
        {
            root = Make(plan.Root, holder, ctx);
            Apply(plan.Root, ctx);
        }
        return root;
    }

    private static GameObject Make(NodePlan node, Transform parent, BuildContext ctx)
    {
        var go = node.IsUi ? GameObject.CreateUI(node.Name, parent) : new GameObject(node.Name);
        if (!node.IsUi) go.transform.SetParent(parent, false);
        go.SetActive(node.Active);
        go.tag = node.Tag;
        go.layer = node.Layer;
        ctx.Objects.TryAdd(node.Path, go);
        ctx.ByNode[node] = go;
        foreach (var c in node.Components)
            if (!typeof(Transform).IsAssignableFrom(c.Type)) go.AddComponent(c.Type);
        if (node.Model is not null)
        {
            node.Model.AddTo(go.transform);
            foreach (var child in go.transform.Children) Register(child, node.Path, ctx);
        }
        foreach (var child in node.Children) Make(child, go.transform, ctx);
        return go;
    }

    private static void Register(Transform t, string parent, BuildContext ctx)
    {
        var path = parent.Length == 0 ? t.gameObject.name : parent + "/" + t.gameObject.name;
        ctx.Objects.TryAdd(path, t.gameObject);
        foreach (var c in t.Children) Register(c, path, ctx);
    }

    private static void Apply(NodePlan node, BuildContext ctx)
    {
        var go = ctx.ByNode[node];
        var seen = new Dictionary<Type, int>();
        foreach (var c in node.Components)
        {
            Component target;
            if (typeof(Transform).IsAssignableFrom(c.Type)) target = go.transform;
            else
            {
                // The n-th component of a kind in the plan is the n-th of its type on the object.
                seen[c.Type] = seen.TryGetValue(c.Type, out var k) ? k + 1 : 0;
                target = go.GetComponents<Component>().Where(x => x.GetType() == c.Type).ElementAt(seen[c.Type]);
            }
            foreach (var (member, value) in c.Fields)
            {
                var v = value(ctx);
                if (member is FieldInfo f) f.SetValue(target, v);
                else ((PropertyInfo)member).SetValue(target, v);
            }
        }
        foreach (var child in node.Children) Apply(child, ctx);
    }
}
