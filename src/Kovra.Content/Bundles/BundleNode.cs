/*
 * Holds a tree of named objects in memory and turns it into the JSON of a bundle template. With
 * and Add return the node they were called on, so a tree is built by chaining, and ToJson then
 * walks it from the root down.
 */
using System.Text.Json.Nodes;

namespace Kovra.Content.Bundles;

/// <summary>One object of a bundle template as the writer builds it: name, flags, components, children.</summary>
public sealed class BundleNode
{
    public BundleNode(string name) { Name = name; }

    public string Name { get; set; }
    public bool Active { get; set; } = true;
    public string? Tag { get; set; }
    public int Layer { get; set; }
    public List<(string Kind, JsonObject Fields)> Components { get; } = new();
    public List<BundleNode> Children { get; } = new();

    /// <summary>Adds a component of a registered kind with its fields (JSON values by field name).</summary>
    public BundleNode With(string kind, JsonObject? fields = null)
    {
        // Kinds are not checked for duplicates, and the fields object is kept by reference until
        // ToJson copies it.
        Components.Add((kind, fields ?? new JsonObject()));
        return this;
    }

    public BundleNode Add(BundleNode child)
    {
        Children.Add(child);
        return this;
    }

    public JsonObject ToJson()
    {
        // Values equal to the defaults (active, no tag, layer 0, empty lists) are left out, so a
        // bare node becomes just its name.
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Tag is not null) o["tag"] = Tag;
        if (Layer != 0) o["layer"] = Layer;
        // Fields are cloned because a JsonNode can have only one parent; without the clone a
        // second ToJson call would throw.
        if (Components.Count > 0)
            o["components"] = new JsonArray(Components.Select(c => (JsonNode)new JsonObject { ["kind"] = c.Kind, ["fields"] = c.Fields.DeepClone() }).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }

    public static JsonObject Vec2(float x, float y) => new() { ["x"] = x, ["y"] = y };

    public static JsonObject Vec(float x, float y, float z) => new() { ["x"] = x, ["y"] = y, ["z"] = z };

    public static JsonObject Rgba(float r, float g, float b, float a = 1f) => new() { ["r"] = r, ["g"] = g, ["b"] = b, ["a"] = a };
}
