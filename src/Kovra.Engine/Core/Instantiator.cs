using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kovra.Engine;

/// <summary>
/// Deep copy of a template: the object tree, every component's fields, and references inside the
/// copy (objects, components, lists and arrays of them, and [Serializable] data classes and
/// structs that hold them) pointed at the copy's own parts. References to anything outside the
/// template stay as they are.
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
            var copier = new FieldCopier(map);
            foreach (var (src, dst) in map)
                if (dst is Component c && dst is not Transform) copier.RemapMembers(c, c.GetType(), typeof(Component));
            // The copy starts as a root, so its local values are world values: give it the
            // template's world placement when that is what should stay.
            if (parent is null || worldPositionStays)
            {
                copy.transform.localPosition = sourceRoot.transform.position;
                copy.transform.localRotation = sourceRoot.transform.rotation;
            }
            if (parent is not null)
            {
                if (worldPositionStays) copy.transform.localScale = sourceRoot.transform.lossyScale;
                copy.transform.SetParent(parent, worldPositionStays);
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

    /// <summary>Copies field values for one template copy, remapping references into the copy.</summary>
    private sealed class FieldCopier(Dictionary<EngineObject, EngineObject> map)
    {
        private static readonly MethodInfo MemberwiseCloneMethod =
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

        // Data objects already copied, so a shared or cyclic graph stays one graph in the copy.
        private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

        private EngineObject Remap(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;

        public void RemapMembers(object target, Type type, Type? stopAt)
        {
            foreach (var f in FieldsToRemap(type, stopAt))
            {
                var value = f.GetValue(target);
                if (value is null) continue;
                var replaced = Copy(value);
                if (!ReferenceEquals(replaced, value)) f.SetValue(target, replaced);
            }
        }

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, Type?), FieldInfo[]> Remappable = new();
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> PlainData = new();
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HoldsReferences = new();

        /// <summary>
        /// The fields of a type (up to <paramref name="stopAt"/>) that can hold something to remap;
        /// numbers, texts, enums and structs of plain values are left out once per type, not
        /// looked at on every copy.
        /// </summary>
        private static FieldInfo[] FieldsToRemap(Type type, Type? stopAt) => Remappable.GetOrAdd((type, stopAt), static key =>
        {
            var (type, stopAt) = key;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                    if (!MayHoldReferences(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            return fields.ToArray();
        });

        /// <summary>Whether a value of this declared type may hold something a copy must remap.</summary>
        private static bool MayHoldReferences(Type t) => HoldsReferences.GetOrAdd(t, static t =>
        {
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer) return false;
            if (!t.IsValueType || typeof(IRemappable).IsAssignableFrom(t)) return true;
            if (!IsPlainData(t)) return false;
            // Mark first, so a struct that (through a reference) names itself ends the search.
            HoldsReferences[t] = true;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (MayHoldReferences(f.FieldType)) return true;
            return false;
        });

        private object Copy(object value) => value switch
        {
            EngineObject eo => Remap(eo),
            IRemappable r => r.CloneRemapped(Remap),
            Array a when IsCopyable(a.GetType().GetElementType()!) => CopyArray(a),
            IList l when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(l),
            _ when IsPlainData(value.GetType()) => CopyPlain(value),
            _ => value,
        };

        /// <summary>
        /// A [Serializable] class or struct of the app's own (not the framework's): the kind of
        /// record a component uses to group references to its parts.
        /// </summary>
        private static bool IsPlainData(Type t) => PlainData.GetOrAdd(t, static t =>
            t.IsDefined(typeof(SerializableAttribute), inherit: false)
               && !t.IsPrimitive && !t.IsEnum && t != typeof(string)
               && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
               && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

        private static bool IsCopyable(Type element)
            => element.IsValueType || element == typeof(string) || typeof(EngineObject).IsAssignableFrom(element) || IsPlainData(element);

        private object CopyPlain(object value)
        {
            var type = value.GetType();
            if (type.IsValueType)
            {
                var box = RuntimeHelpers.GetObjectValue(value)!;
                RemapMembers(box, type, null);
                return box;
            }
            if (_copies.TryGetValue(value, out var done)) return done;
            var copy = MemberwiseCloneMethod.Invoke(value, null)!;
            _copies[value] = copy;
            RemapMembers(copy, type, null);
            return copy;
        }

        private Array CopyArray(Array a)
        {
            var copy = (Array)a.Clone();
            var element = a.GetType().GetElementType()!;
            if (element.IsPrimitive || element.IsEnum || element == typeof(string)) return copy;
            for (int i = 0; i < copy.Length; i++)
                if (copy.GetValue(i) is { } item) copy.SetValue(Copy(item), i);
            return copy;
        }

        private IList CopyList(IList l)
        {
            var copy = (IList)Activator.CreateInstance(l.GetType(), l.Count)!;
            foreach (var item in l) copy.Add(item is null ? null : Copy(item));
            return copy;
        }
    }
}
