/*
 * Turns a list of ModelNode trees into the bytes of one glb. Write walks the nodes depth first;
 * its local functions append raw data to a shared stream and JSON entries to shared arrays, and
 * each returns the index of what it added. Those indexes are how nodes, meshes, accessors and
 * buffer views refer to one another, so entries are appended and never moved. After the walk the
 * JSON is assembled, both chunks are padded to 4 bytes and the container is laid out around them.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Kovra.Content.Models;

/// <summary>
/// Writes glTF 2.0 binaries (.glb) by hand: one JSON chunk and one binary chunk holding every
/// vertex, index and picture. Enough for the models the content kit makes: triangle meshes with
/// normals, texture coordinates and a base colour or picture, in a node tree.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(IReadOnlyList<ModelNode> roots)
    {
        var bin = new MemoryStream();
        var bufferViews = new JsonArray();
        var accessors = new JsonArray();
        var meshes = new JsonArray();
        var materials = new JsonArray();
        var images = new JsonArray();
        var textures = new JsonArray();
        var nodes = new JsonArray();

        // Pads the stream before noting the offset, since floats and 32-bit indices must start on
        // a 4-byte boundary: with 10 bytes written, two zeros follow and the view starts at 12.
        // The offset must be read after the padding and before the data goes in.
        int View(ReadOnlySpan<byte> data, int? target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
            // Pictures pass null, because a target applies to vertex and index data only.
            if (target is { } t) v["target"] = t;
            bin.Write(data);
            bufferViews.Add(v);
            return bufferViews.Count - 1;
        }

        // The count is in whole elements, not floats: 12 values of width 3 make 4 VEC3 entries.
        // The length of values must therefore be a multiple of width.
        int FloatAccessor(float[] values, int width, string type, bool bounds)
        {
            var bytes = new byte[values.Length * 4];
            for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
            var a = new JsonObject { ["bufferView"] = View(bytes, 34962), ["componentType"] = 5126, ["count"] = values.Length / width, ["type"] = type };
            // glTF requires min and max on POSITION, so positions ask for them and the other
            // attributes don't. Each component is scanned alone by stepping width values at a
            // time: for y the loop reads 1, 4, 7 and so on.
            if (bounds)
            {
                var min = new JsonArray();
                var max = new JsonArray();
                for (int c = 0; c < width; c++)
                {
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = c; i < values.Length; i += width) { lo = Math.Min(lo, values[i]); hi = Math.Max(hi, values[i]); }
                    min.Add(lo);
                    max.Add(hi);
                }
                a["min"] = min;
                a["max"] = max;
            }
            accessors.Add(a);
            return accessors.Count - 1;
        }

        // Indices count from zero within the part's own vertices and must not be negative, as they
        // are stored as unsigned 32-bit numbers.
        int IndexAccessor(int[] indices)
        {
            var bytes = new byte[indices.Length * 4];
            for (int i = 0; i < indices.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)indices[i]);
            accessors.Add(new JsonObject { ["bufferView"] = View(bytes, 34963), ["componentType"] = 5125, ["count"] = indices.Length, ["type"] = "SCALAR" });
            return accessors.Count - 1;
        }

        // Adds a fresh material for each part, even when two parts look the same. It is
        // double-sided, so a viewer doesn't cull triangles by their winding.
        int Material(ModelPart p)
        {
            var pbr = new JsonObject
            {
                ["baseColorFactor"] = new JsonArray(p.Color.Select(c => (JsonNode)c).ToArray()),
                ["metallicFactor"] = 0.0f,
                ["roughnessFactor"] = 0.8f,
            };
            if (p.TexturePng is { } png)
            {
                // Image and texture are added as a pair, which keeps both arrays the same length.
                images.Add(new JsonObject { ["bufferView"] = View(png, null), ["mimeType"] = "image/png", ["name"] = p.Name + "_picture" });
                textures.Add(new JsonObject { ["source"] = images.Count - 1 });
                pbr["baseColorTexture"] = new JsonObject { ["index"] = textures.Count - 1 };
            }
            materials.Add(new JsonObject { ["name"] = p.Name, ["pbrMetallicRoughness"] = pbr, ["doubleSided"] = true });
            return materials.Count - 1;
        }

        int Node(ModelNode n)
        {
            var o = new JsonObject { ["name"] = n.Name };
            nodes.Add(o);
            // Placement is written only where it differs from glTF's defaults: no translation,
            // identity rotation, scale one.
            if (n.Position != default) o["translation"] = new JsonArray(n.Position.X, n.Position.Y, n.Position.Z);
            if (n.Rotation != System.Numerics.Quaternion.Identity) o["rotation"] = new JsonArray(n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
            if (n.Scale != System.Numerics.Vector3.One) o["scale"] = new JsonArray(n.Scale.X, n.Scale.Y, n.Scale.Z);
            if (n.Parts.Count > 0)
            {
                var prims = new JsonArray();
                foreach (var p in n.Parts)
                {
                    var attrs = new JsonObject { ["POSITION"] = FloatAccessor(p.Positions, 3, "VEC3", bounds: true) };
                    if (p.Normals.Length > 0) attrs["NORMAL"] = FloatAccessor(p.Normals, 3, "VEC3", false);
                    if (p.Uvs.Length > 0) attrs["TEXCOORD_0"] = FloatAccessor(p.Uvs, 2, "VEC2", false);
                    prims.Add(new JsonObject { ["attributes"] = attrs, ["indices"] = IndexAccessor(p.Indices), ["material"] = Material(p) });
                }
                meshes.Add(new JsonObject { ["name"] = n.Name, ["primitives"] = prims });
                o["mesh"] = meshes.Count - 1;
            }
            // Taken before the children are visited, because they append to the same list: a root
            // at 0 with two leaf children gives them 1 and 2, and the count would then point at
            // the last child.
            int index = nodes.Count - 1;
            if (n.Children.Count > 0) o["children"] = new JsonArray(n.Children.Select(c => (JsonNode)Node(c)).ToArray());
            return index;
        }

        // ToArray runs the whole walk here; the stream length and arrays used below are complete
        // only after it.
        var sceneNodes = roots.Select(r => (JsonNode)Node(r)).ToArray();
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "kovra-content" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(sceneNodes) }),
            ["nodes"] = nodes,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = bufferViews,
            ["accessors"] = accessors,
        };
        // Empty arrays are left out, since glTF wants at least one entry in an array that is
        // present.
        if (meshes.Count > 0) gltf["meshes"] = meshes;
        if (materials.Count > 0) gltf["materials"] = materials;
        if (images.Count > 0) { gltf["images"] = images; gltf["textures"] = textures; }

        var json = Encoding.UTF8.GetBytes(gltf.ToJsonString());
        // Rounds up to a multiple of 4: 101 becomes 104, and 104 stays.
        int jsonPadded = (json.Length + 3) & ~3;
        var binBytes = bin.ToArray();
        var glb = new byte[12 + 8 + jsonPadded + 8 + binBytes.Length];
        var s = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A); // "JSON"
        json.CopyTo(s[20..]);
        // JSON is padded with spaces, which a parser skips; zero bytes would make it invalid.
        for (int i = json.Length; i < jsonPadded; i++) s[20 + i] = (byte)' ';
        int b = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(s[b..], (uint)binBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(b + 4)..], 0x004E4942); // "BIN\0"
        binBytes.CopyTo(s[(b + 8)..]);
        return glb;
    }
}
