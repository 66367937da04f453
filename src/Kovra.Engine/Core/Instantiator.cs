using System.Collections;
using System.Reflection;

namespace Kovra.Engine;

/// <summary>
/// Deep copy of a template: the object tree, every component's fields, and references inside the
/// copy (objects, components, lists and arrays of them) pointed at the copy's own parts.
/// References to anything outside the template stay as they are.
/// </summary>
internal static class Instantiator
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var rt = EngineRuntime.Current;
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only objects and components can be copied"),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (rt.DeferAwake())
        {
            copy = CopyTree(sourceRoot, null, map, isRoot: true);
            foreach (var (src, dst) in map)
                if (dst is Component c && dst is not Transform) RemapFields(c, map);
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
            else
            {
                copy.transform.localPosition = sourceRoot.transform.position;
                copy.transform.localRotation = sourceRoot.transform.rotation;
            }
        }
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var dst = src.transform is UI.RectTransform ? GameObject.CreateUI(isRoot ? src.name + "(Clone)" : src.name) : new GameObject(isRoot ? src.name + "(Clone)" : src.name);
        dst.SetActiveSilently(src.activeSelf);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyPlacementFrom(src.transform);
        if (parent is not null) dst.transform.SetParent(parent, false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var clone = c.CloneForCopy();
            map[c] = clone;
            dst.AddComponent(clone);
        }
        foreach (var child in src.transform.children)
            if (!child.gameObject.IsDestroyed) CopyTree(child.gameObject, dst.transform, map, isRoot: false);
        return dst;
    }

    private static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        EngineObject Remap(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;
        for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                var value = f.GetValue(c);
                if (value is null) continue;
                object? replaced = value switch
                {
                    EngineObject eo => Remap(eo),
                    IRemappable r => r.CloneRemapped(Remap),
                    Array a when IsCopyable(a.GetType().GetElementType()!) => CopyArray(a, Remap),
                    IList l when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(l, Remap),
                    _ => value,
                };
                if (!ReferenceEquals(replaced, value)) f.SetValue(c, replaced);
            }
        }
    }

    private static bool IsCopyable(Type element) => element.IsValueType || element == typeof(string) || typeof(EngineObject).IsAssignableFrom(element);

    private static Array CopyArray(Array a, Func<EngineObject, EngineObject> remap)
    {
        var copy = (Array)a.Clone();
        for (int i = 0; i < copy.Length; i++)
            if (copy.GetValue(i) is EngineObject eo) copy.SetValue(remap(eo), i);
        return copy;
    }

    private static IList CopyList(IList l, Func<EngineObject, EngineObject> remap)
    {
        var copy = (IList)Activator.CreateInstance(l.GetType(), l.Count)!;
        foreach (var item in l) copy.Add(item is EngineObject eo ? remap(eo) : item);
        return copy;
    }
}
