/*
 * Turns the JSON of one template into a checked plan tree, so that most faults in a manifest
 * surface at load time rather than while game objects are being made. Plan drives it: Node
 * recurses through the object tree, Component looks up each kind and its members, and Convert
 * turns each field into a function that TemplateBuilder later calls with its BuildContext. Values
 * from the file are converted at once by Constant, while object references stay open and are noted
 * in a list that CheckReferences goes through once the tree is complete. Assets must already be
 * decoded, because textures, clips, meshes and models are taken straight from the dictionary. The
 * object count and the reference list live as long as the planner, across calls to Plan.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Bundles;

/// <summary>
/// Reads the templates of a manifest into plans: each component kind looked up in the registry,
/// each field converted to its member's type, each reference to an asset or to another object
/// of the template checked. Nothing here runs code named by the bundle.
/// </summary>
internal sealed class TemplatePlanner(IReadOnlyDictionary<string, BundleAsset> assets, BundleLimits limits)
{
    /// <summary>
    /// Not reset between calls to Plan, so the limit covers the sum of the templates planned here.
    /// With a limit of 100,000, a template of 60,000 objects leaves room for 40,000 in later ones.
    /// </summary>
    private int _objects;

    public TemplatePlan Plan(JsonElement template)
    {
        // RequiredString also refuses a template that is not a JSON object, which the
        // TryGetProperty call further down needs, as it throws on other kinds of value.
        var name = RequiredString(template, "name", "a template");
        if (!BundleFormat.IsPlainName(name)) throw new AssetBundleException($"template name '{name}' is not a plain name");
        if (!template.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            throw new AssetBundleException($"template '{name}' has no root object");
        // The root gets the empty path and depth 0. The paths of its descendants are relative to
        // it and leave out its name.
        var plan = new TemplatePlan { Name = name, Root = Node(root, name, "", 0, isRoot: true) };
        // References are checked once the whole tree is known, since they may point forwards.
        CheckReferences(plan, plan.Root);
        return plan;
    }

    /// <summary>
    /// Filled by Convert and read by CheckReferences. Entries of earlier templates stay in the
    /// list, which is why each one carries its template's name. From is the text that opens the
    /// error message, not a path.
    /// </summary>
    private readonly List<(string Template, string From, string Path, Type Type)> _references = new();

    /// <summary>
    /// Plans one object and then its children, depth first. Both limits are tested before anything
    /// else is read, so an oversized tree stops the recursion early.
    /// </summary>
    private NodePlan Node(JsonElement e, string template, string path, int depth, bool isRoot)
    {
        // The root is depth 0, so a limit of 64 lets through depths 0 to 64 and refuses an object
        // at depth 65.
        if (depth > limits.MaxDepth) throw new AssetBundleException($"template '{template}' is nested deeper than {limits.MaxDepth} objects");
        if (++_objects > limits.MaxObjects) throw new AssetBundleException($"the bundle has more than {limits.MaxObjects} objects");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : template;
        // A slash separates the steps of a path, so a name holding one would make paths ambiguous.
        // The root is exempt because its name does not enter any path.
        if (!isRoot && (name.Length == 0 || name.Contains('/')))
            throw new AssetBundleException($"template '{template}': object name '{name}' under '{Show(path)}' is empty or holds '/'");
        var where = isRoot ? "" : path;
        // A missing member gives a default element of kind Undefined, which is accepted below as
        // an object without components.
        var components = e.TryGetProperty("components", out var cs) ? cs : default;
        // This must be known before the components are planned: Component tests IsUi, and
        // TemplateBuilder uses it to choose between CreateUI and a plain object.
        bool ui = components.ValueKind == JsonValueKind.Array
                  && components.EnumerateArray().Any(c => c.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() == "RectTransform");
        // Only a literal false makes the object inactive. A tag that is not text falls back to the
        // default, whereas a bad layer ends the load.
        var node = new NodePlan
        {
            Name = name,
            Path = where,
            Active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Tag = e.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "Untagged",
            Layer = Layer(e, template, where),
            IsUi = ui,
        };
        // The order of the list is kept, since TemplateBuilder pairs the n-th planned component of
        // a type with the n-th one on the object.
        if (components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray()) node.Components.Add(Component(c, template, node));
        else if (components.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
            throw new AssetBundleException($"template '{template}', object '{Show(where)}': \"components\" is not a list");
        // A missing list means no children. A null is refused here, although null components pass.
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new AssetBundleException($"template '{template}', object '{Show(where)}': \"children\" is not a list");
            foreach (var c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new AssetBundleException($"template '{template}', object '{Show(where)}': a child is not an object");
                var childName = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "";
                // A child "Lamp" of the root has the path "Lamp", and its own child "Bulb" has
                // "Lamp/Bulb". Siblings may share a name.
                node.Children.Add(Node(c, template, where.Length == 0 ? childName : where + "/" + childName, depth + 1, isRoot: false));
            }
        }
        return node;
    }

    private static int Layer(JsonElement e, string template, string where)
    {
        // Missing and null both mean layer 0. The kind is tested before TryGetInt32 because that
        // call throws on anything but a number; 3.5, "3" and 32 all end in the error.
        if (!e.TryGetProperty("layer", out var l) || l.ValueKind is JsonValueKind.Null) return 0;
        if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int layer) && layer is >= 0 and < 32) return layer;
        throw new AssetBundleException($"template '{template}', object '{Show(where)}': \"layer\" is not a whole number from 0 to 31");
    }

    private ComponentPlan Component(JsonElement c, string template, NodePlan node)
    {
        var where = $"template '{template}', object '{Show(node.Path)}'";
        var kind = RequiredString(c, "kind", where + ": a component");
        if (!ComponentRegistry.TryGetType(kind, out var type))
            throw new AssetBundleException($"unknown component kind '{kind}' ({where})");
        // IsUi comes from the kind name "RectTransform", but this tests the type. The two can
        // differ when the app registers the type under a second kind name.
        if (type == typeof(UI.RectTransform) && !node.IsUi) throw new AssetBundleException($"{where}: RectTransform on an object that is not an interface object");
        var plan = new ComponentPlan { Kind = kind, Type = type };
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new AssetBundleException($"{where}: the fields of '{kind}' are not an object");
            foreach (var f in fields.EnumerateObject())
            {
                // The lookup is by exact, case-sensitive name and finds only public writable
                // members, so a misspelt field ends the load instead of being ignored.
                var member = ComponentRegistry.FindMember(type, f.Name)
                             ?? throw new AssetBundleException($"{where}: component kind '{kind}' has no field '{f.Name}'");
                var at = $"{where}, {kind}.{f.Name}";
                // Fields keep the file's order, which is also the order in which TemplateBuilder
                // sets them, so a property setter can see the values set before it.
                plan.Fields.Add((member.Member, Convert(f.Value, member.ValueType, at, template, node.Path)));
            }
        }
        // The model is needed now, because CheckReferences walks its nodes and the builder adds it
        // to the object. An empty context will do: the name is a constant, and its function
        // ignores the context. Without a model field the name looked up is empty.
        if (type == typeof(ModelSource))
        {
            var field = plan.Fields.FirstOrDefault(x => x.Member.Name == nameof(ModelSource.model));
            var modelName = field.Value?.Invoke(new BuildContext()) as string ?? "";
            node.Model = Asset(modelName, BundleAssetKind.Model, $"{where}, ModelSource.model").Model;
        }
        return plan;
    }

    private void CheckReferences(TemplatePlan plan, NodePlan root)
    {
        // Maps the planned objects by path. The first of several with the same path is kept,
        // matching the TryAdd in TemplateBuilder, which visits planned nodes in the same order.
        var byPath = new Dictionary<string, NodePlan>(StringComparer.Ordinal);
        // Objects of a glb model under a ModelSource can be named too; they carry a mesh
        // filter and renderer when they draw exactly one part.
        var modelNodes = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Builds the same paths that TemplateBuilder.Register gives the model's objects: under an
        // object "Car", a model node "Body" with a child "Door" yields "Car/Body" and
        // "Car/Body/Door".
        void WalkModel(string parent, GltfNode g)
        {
            var p = parent.Length == 0 ? g.Name : parent + "/" + g.Name;
            modelNodes.TryAdd(p, g.Parts.Count == 1);
            foreach (var c in g.Children) WalkModel(p, c);
        }
        void Walk(NodePlan n)
        {
            byPath.TryAdd(n.Path, n);
            if (n.Model is not null) foreach (var g in n.Model.Roots) WalkModel(n.Path, g);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(root);
        foreach (var (template, from, path, type) in _references.Where(r => r.Template == plan.Name))
        {
            if (!byPath.TryGetValue(path, out var target))
            {
                // An object inside a model has no component plans to look through, so only these
                // four types can be granted, the two mesh ones only when the node draws exactly
                // one part.
                if (modelNodes.TryGetValue(path, out bool drawn)
                    && (type == typeof(GameObject) || type == typeof(Transform) || (drawn && (type == typeof(MeshFilter) || type == typeof(MeshRenderer)))))
                    continue;
                throw new AssetBundleException($"{from}: no object '{Show(path)}' in template '{template}'");
            }
            // Each object has these without listing them as components, except that a
            // RectTransform needs an interface object.
            if (type == typeof(GameObject) || type == typeof(Transform) || (type == typeof(UI.RectTransform) && target.IsUi)) continue;
            // A component of a derived type satisfies a member declared with a base type.
            if (!target.Components.Any(c => type.IsAssignableFrom(c.Type)))
                throw new AssetBundleException($"{from}: object '{Show(path)}' has no {type.Name}");
        }
    }

    // ---- values -------------------------------------------------------------------------

    private Func<BuildContext, object?> Convert(JsonElement v, Type t, string at, string template, string from)
    {
        // A reference cannot be resolved on the worker thread, as the objects do not exist yet.
        // The returned function runs in the builder's second pass, after the whole tree has been
        // made, so references may point forwards.
        if (typeof(GameObject) == t || typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return _ => null;
            if (v.ValueKind != JsonValueKind.String) throw Bad(at, "a path to an object of the template");
            // Outer slashes are dropped, so "/Lamp/" means "Lamp". An empty text, "/" and "." all
            // name the root.
            var path = v.GetString()!.Trim('/');
            if (path == ".") path = "";
            _references.Add((template, at, path, t));
            return ctx => ctx.Resolve(path, t);
        }
        // Elements are converted now, so a bad one is reported with its index, such as [2]. The
        // array itself is made when the function runs, since its elements may be references.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var element = t.GetElementType()!;
            var items = Items(v, at).Select((x, i) => Convert(x, element, $"{at}[{i}]", template, from)).ToArray();
            return ctx =>
            {
                var arr = Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++) arr.SetValue(items[i](ctx), i);
                return arr;
            };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var items = Items(v, at).Select((x, i) => Convert(x, element, $"{at}[{i}]", template, from)).ToArray();
            return ctx =>
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in items) list.Add(item(ctx));
                return list;
            };
        }
        // Converted once, here, so a bad value fails the load. Each call of the function then
        // hands out this same instance.
        object? value = Constant(v, t, at);
        return _ => value;
    }

    /// <summary>
    /// The conditional runs at the call, so a value that is not a list fails there and not when the
    /// result is first enumerated.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement v, string at)
        => v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : throw Bad(at, "a list");

    /// <summary>
    /// Converts a value that needs no game object, calling itself for nullables, lists and records.
    /// The type tests run in order, with the general cases last.
    /// </summary>
    private object? Constant(JsonElement v, Type t, string at)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Constant(v, nullable, at);
        // The JSON getters throw InvalidOperationException for the wrong kind of value and
        // FormatException for a number that does not fit, such as 1.5 read as an int. The catch
        // adds the field's location; an AssetBundleException passes through unchanged, so its text
        // is not prefixed twice.
        try
        {
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(at, "text");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(at, "true or false");
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return Finite(v.GetSingle(), at);
            if (t == typeof(double)) return Finite(v.GetDouble(), at);
            if (t.IsEnum)
            {
                // The name is compared first because Enum.Parse alone would also accept digits and
                // comma-separated lists.
                if (v.ValueKind == JsonValueKind.String && Enum.GetNames(t).Contains(v.GetString(), StringComparer.Ordinal))
                    return Enum.Parse(t, v.GetString()!, ignoreCase: false);
                // Only defined values pass. For an enum with members 1 and 2, the combination 3 is
                // refused unless it has a name of its own.
                if (v.ValueKind == JsonValueKind.Number && Enum.IsDefined(t, Enum.ToObject(t, v.GetInt32())))
                    return Enum.ToObject(t, v.GetInt32());
                throw Bad(at, "one of " + string.Join(", ", Enum.GetNames(t)));
            }
            if (t == typeof(Vector2)) return new Vector2(Num(v, "x", at), Num(v, "y", at));
            if (t == typeof(Vector3)) return new Vector3(Num(v, "x", at), Num(v, "y", at), Num(v, "z", at));
            if (t == typeof(Vector4)) return new Vector4(Num(v, "x", at), Num(v, "y", at), Num(v, "z", at), Num(v, "w", at));
            // Scales the four numbers to unit length, so (0, 0, 0, 2) becomes (0, 0, 0, 1).
            if (t == typeof(Quaternion)) return Quaternion.Normalize(new Quaternion(Num(v, "x", at), Num(v, "y", at), Num(v, "z", at), Num(v, "w", at)));
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
                // Alpha is optional and defaults to opaque. Num on "r" runs first and refuses a
                // value that is not an object before TryGetProperty is reached.
                return new Color(Num(v, "r", at), Num(v, "g", at), Num(v, "b", at), v.TryGetProperty("a", out _) ? Num(v, "a", at) : 1f);
            }
            if (t == typeof(UI.Rect)) return new UI.Rect(Num(v, "x", at), Num(v, "y", at), Num(v, "width", at), Num(v, "height", at));
            // This is the asset's own texture, not a copy, so marking it destroyed when the bundle
            // is unloaded reaches each template that uses it. Clips and meshes are shared in the
            // same way.
            if (t == typeof(Texture2D)) return v.ValueKind == JsonValueKind.Null ? null : Asset(Text(v, at), BundleAssetKind.Texture, at).Texture;
            if (t == typeof(Sprite))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var tex = Asset(Text(v, at), BundleAssetKind.Texture, at).Texture!;
                // Each field gets a new sprite, but all sprites of one picture share its texture.
                return new Sprite(tex, tex.name);
            }
            if (t == typeof(AudioClip)) return v.ValueKind == JsonValueKind.Null ? null : Asset(Text(v, at), BundleAssetKind.Audio, at).Clip;
            if (t == typeof(VideoClip))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var video = Asset(Text(v, at), BundleAssetKind.Video, at);
                return new VideoClip(video.Name, video.Bytes);
            }
            if (t == typeof(Mesh)) return v.ValueKind == JsonValueKind.Null ? null : MeshRef(Text(v, at), at);
            if (t == typeof(Material)) return v.ValueKind == JsonValueKind.Null ? null : MaterialValue(v, at);
            // A list inside a record (an animation clip's keys) holds plain values, never references.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var x in Items(v, at)) list.Add(Constant(x, element, $"{at}[{i++}]"));
                return list;
            }
            // Lists must be handled before this test, because List<> is itself serializable and
            // has a parameterless constructor. Types that fit no case, such as an array inside a
            // record, fall through to the final error.
            if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(EngineObject).IsAssignableFrom(t))
                return Record(v, t, at);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new AssetBundleException($"{at}: {e.Message}");
        }
        throw new AssetBundleException($"{at}: a field of type {t.Name} cannot be set from a bundle");
    }

    private object Record(JsonElement v, Type t, string at)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(at, "an object");
        // Members the file leaves out keep the values the constructor gave them.
        var o = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var m = ComponentRegistry.FindMember(t, p.Name) ?? throw new AssetBundleException($"{at}: {t.Name} has no field '{p.Name}'");
            var value = Constant(p.Value, m.ValueType, $"{at}.{p.Name}");
            if (m.Member is FieldInfo f) f.SetValue(o, value);
            else ((PropertyInfo)m.Member).SetValue(o, value);
        }
        return o;
    }

    private Mesh MeshRef(string reference, string at)
    {
        // "car.glb#Wheel" asks for the mesh "Wheel" and plain "car.glb" for the model's first
        // mesh. The split is at the first '#', so a mesh name may contain one but an asset name
        // used here may not.
        var hash = reference.IndexOf('#', StringComparison.Ordinal);
        var assetName = hash < 0 ? reference : reference[..hash];
        var model = Asset(assetName, BundleAssetKind.Model, at).Model!;
        if (hash < 0) return model.Meshes.FirstOrDefault() ?? throw new AssetBundleException($"{at}: model '{assetName}' has no mesh");
        var meshName = reference[(hash + 1)..];
        return model.Meshes.FirstOrDefault(m => m.name == meshName) ?? throw new AssetBundleException($"{at}: model '{assetName}' has no mesh '{meshName}'");
    }

    private Material MaterialValue(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(at, "a material object");
        // Shader and name are read ahead of the loop because the constructor takes them, which is
        // why the loop skips both. If either is not text, its default is used without an error.
        var shader = v.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "Standard";
        var m = new Material(shader, v.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "");
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader" or "name": break;
                case "color": m.color = (Color)Constant(p.Value, typeof(Color), at + ".color")!; break;
                case "mainTexture": m.mainTexture = (Texture2D?)Constant(p.Value, typeof(Texture2D), at + ".mainTexture"); break;
                case "floats":
                    foreach (var f in Object(p.Value, at + ".floats")) m.SetFloat(f.Name, (float)Constant(f.Value, typeof(float), $"{at}.floats.{f.Name}")!);
                    break;
                case "colors":
                    foreach (var f in Object(p.Value, at + ".colors")) m.SetColor(f.Name, (Color)Constant(f.Value, typeof(Color), $"{at}.colors.{f.Name}")!);
                    break;
                case "textures":
                    // A null is allowed here and is passed on to SetTexture, while a float or
                    // colour must have a value.
                    foreach (var f in Object(p.Value, at + ".textures")) m.SetTexture(f.Name, (Texture2D?)Constant(f.Value, typeof(Texture2D), $"{at}.textures.{f.Name}"));
                    break;
                default: throw new AssetBundleException($"{at}: a material has no field '{p.Name}'");
            }
        }
        return m;
    }

    private static IEnumerable<JsonProperty> Object(JsonElement v, string at)
        => v.ValueKind == JsonValueKind.Object ? v.EnumerateObject().ToArray() : throw Bad(at, "an object");

    private BundleAsset Asset(string name, BundleAssetKind kind, string at)
    {
        // The kind is checked as well as the name, so that callers can rely on the decoded member
        // that goes with it, such as Model for a model asset.
        if (!assets.TryGetValue(name, out var a)) throw new AssetBundleException($"{at}: asset '{name}' is not in the bundle");
        if (a.Kind != kind) throw new AssetBundleException($"{at}: asset '{name}' is a {a.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}");
        return a;
    }

    private static string Text(JsonElement v, string at) => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(at, "an asset name");

    private static float Num(JsonElement v, string member, string at)
    {
        // The object test comes first because TryGetProperty throws on other kinds of value.
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty(member, out var m) || m.ValueKind != JsonValueKind.Number)
            throw new AssetBundleException($"{at}: number '{member}' is missing");
        return Finite(m.GetSingle(), at);
    }

    /// <summary>
    /// JSON has no infinity, but a number too large for the type, such as 1e39 for a float, is read
    /// as infinity instead of failing, so it is caught here.
    /// </summary>
    private static float Finite(float f, string at) => float.IsFinite(f) ? f : throw Bad(at, "a finite number");
    private static double Finite(double f, string at) => double.IsFinite(f) ? f : throw Bad(at, "a finite number");

    private static AssetBundleException Bad(string at, string wanted) => new($"{at}: expected {wanted}");

    private static string RequiredString(JsonElement e, string member, string what)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String)
            throw new AssetBundleException($"{what} has no \"{member}\" text");
        return v.GetString()!;
    }

    private static string Show(string path) => path.Length == 0 ? "(root)" : path;

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
