using System.Text.Json.Nodes;
using Kovra.Content.Bundles;
using Kovra.Content.Media;
using Kovra.Content.Models;
using Kovra.Content.Sources;

namespace Kovra.Content.Build;

/// <summary>
/// The templates each effect type's bundle carries, under the names the content loader looks
/// for: the effect's `alias` for "bundle" and "bundlevideo", "ChromaKeyVideo" for "video",
/// "videoalpha" (or the alias) for "videoalpha", "image" for "img", "gif" for "gif".
/// </summary>
public static class EffectTemplates
{
    public const string QuadAsset = "quad.glb";
    public const string ChromaKeyShader = "Kovra/ChromaKey";
    public const string VideoAlphaShader = "Kovra/VideoAlpha";
    public const string UnlitShader = "Unlit/Texture";

    /// <summary>The template name the content loader asks for, by effect type.</summary>
    public static string TemplateName(EffectSource e) => e.Type switch
    {
        "video" => "ChromaKeyVideo",
        "videoalpha" => e.IsVideo ? e.Alias : "videoalpha",
        "img" => "image",
        "gif" => "gif",
        _ => e.Alias,
    };

    /// <summary>
    /// The model's states: idle, the spin a touch starts, and for a model that an "animation"
    /// content point plays, "on" (the part turns out, trigger "on") and "off" (back to rest,
    /// trigger "off"); each of those two plays a clip of its own name, once.
    /// </summary>
    private static JsonArray AnimatorStates(TurnSource? turn)
    {
        var states = new JsonArray(
            new JsonObject { ["name"] = "idle", ["trigger"] = "idle", ["speed"] = 1, ["loop"] = true },
            new JsonObject { ["name"] = "spin", ["trigger"] = "touch", ["speed"] = 2, ["loop"] = false });
        if (turn is null) return states;
        var rest = BundleNode.Vec(0, 0, 0);
        var turned = BundleNode.Vec(turn.Angles.X, turn.Angles.Y, turn.Angles.Z);
        JsonObject State(string name, JsonNode from, JsonNode to) => new()
        {
            ["name"] = name, ["trigger"] = name, ["speed"] = 1, ["loop"] = false,
            ["clip"] = new JsonObject
            {
                ["name"] = name, ["length"] = turn.Seconds, ["path"] = turn.Part,
                ["keys"] = new JsonArray(
                    new JsonObject { ["time"] = 0, ["localEulerAngles"] = from },
                    new JsonObject { ["time"] = turn.Seconds, ["localEulerAngles"] = to }),
            },
        };
        states.Add(State("on", rest, turned));
        states.Add(State("off", turned.DeepClone(), rest.DeepClone()));
        return states;
    }

    public static BundleWriter Create(EffectSource e, Func<string, byte[]> readFile)
    {
        var w = new BundleWriter();
        var name = TemplateName(e);
        var root = new BundleNode(name);
        switch (e.Type)
        {
            case "bundle" or "bundlevideo":
            {
                var model = e.Alias + ".glb";
                w.AddAsset(model, readFile(e.Files["model"]));
                // The model is the first child: the loader places it and hangs content points on it.
                root.Add(new BundleNode("model").With("ModelSource", new JsonObject { ["model"] = model })
                    .With("BoxCollider", new JsonObject { ["center"] = BundleNode.Vec(0, 0.05f, 0), ["size"] = BundleNode.Vec(0.12f, 0.12f, 0.12f) })
                    .With("Animator", new JsonObject
                    {
                        ["defaultState"] = "idle",
                        ["states"] = AnimatorStates(e.Turn),
                    }));
                root.Add(new BundleNode("light").With("Transform", new JsonObject { ["localEulerAngles"] = BundleNode.Vec(50, -30, 0) })
                    .With("Light", new JsonObject { ["type"] = "Directional", ["intensity"] = 1.1f, ["color"] = "#FFF4E0" }));
                if (e.Files.TryGetValue("clip", out var clip))
                {
                    var clipName = e.Alias + "_clip" + Path.GetExtension(clip).ToLowerInvariant();
                    w.AddAsset(clipName, readFile(clip));
                    root.With("AudioSource", new JsonObject { ["clip"] = clipName, ["volume"] = 0.8f, ["loop"] = false });
                }
                AddLanguageParts(w, e, root, readFile);
                if (e.Type == "bundlevideo")
                {
                    var video = e.Alias + ".mp4";
                    w.AddAsset(video, readFile(e.Files["video"]));
                    AddQuad(w);
                    root.Add(Screen("screen", UnlitShader, null, new JsonObject { ["clip"] = video, ["isLooping"] = true })
                        .With("Transform", new JsonObject { ["localPosition"] = BundleNode.Vec(0, 0.16f, 0), ["localScale"] = BundleNode.Vec(0.16f, 0.09f, 1) }));
                }
                break;
            }
            case "video":
            {
                AddQuad(w);
                var material = new JsonObject
                {
                    ["shader"] = ChromaKeyShader,
                    // Keys out pure green until the loader sets the effect's own numbers.
                    ["floats"] = new JsonObject { ["_DChroma"] = 0.5f, ["_DChromaT"] = 0.05f, ["_DLuma"] = 0.5f, ["_DLumaT"] = 0.05f },
                    ["colors"] = new JsonObject { ["_KeyColor"] = BundleNode.Rgba(0, 1, 0) },
                };
                root.Add(Screen("screen", ChromaKeyShader, material, new JsonObject { ["isLooping"] = true })
                    .With("Transform", VideoSurface())
                    .With("BoxCollider", new JsonObject { ["size"] = BundleNode.Vec(1, 1, 0.01f) })
                    .With("AudioSource", new JsonObject { ["loop"] = true }));
                // The surface the full-screen view takes over; it outlives its page while open.
                var (chromaUi, player) = VideoControls.BuildChroma();
                root.Add(chromaUi);
                root.With("PlayTheVideo", player);
                break;
            }
            case "videoalpha":
                AddQuad(w);
                // The library's transparent videos hold colour and alpha side by side in each frame.
                var alphaMaterial = new JsonObject { ["shader"] = VideoAlphaShader, ["floats"] = new JsonObject { ["_SideBySideAlpha"] = 1f } };
                root.Add(Screen("screen", VideoAlphaShader, alphaMaterial, new JsonObject { ["isLooping"] = false })
                    .With("Transform", VideoSurface())
                    .With("BoxCollider", new JsonObject { ["size"] = BundleNode.Vec(1, 1, 0.01f) })
                    .With("AudioSource", new JsonObject { ["loop"] = true }));
                // The chapter controls: the loader moves "ui" out beside the page and fills the
                // panel with one copy of the (hidden) chapter button per chapter.
                var ui = ChapterControls();
                var (controls, helper) = VideoControls.Build("ui");
                foreach (var c in controls) ui.Add(c);
                root.Add(ui);
                helper["videoPlayer"] = "screen";
                helper["uiRootVideo"] = "ui";
                helper["panelBtn"] = "ui/panel";
                helper["btnTemplate"] = "ui/panel/chapter";
                // Chapter mode when the effect lists chapter times; the plain player otherwise.
                helper["isOpacity"] = e.ParametrObject.Split('|', StringSplitOptions.RemoveEmptyEntries).Length > 1;
                root.With("VideoPlayerHelper", helper);
                break;
            case "img":
            {
                AddQuad(w);
                var ext = Path.GetExtension(e.Files["picture"]).ToLowerInvariant();
                var tex = e.Alias + (ext == ".jpeg" ? ".jpg" : ext);
                w.AddAsset(tex, readFile(e.Files["picture"]));
                root.Add(Screen("picture", UnlitShader, new JsonObject { ["shader"] = UnlitShader, ["mainTexture"] = tex }, null)
                    .With("Transform", new JsonObject { ["localScale"] = BundleNode.Vec(0.15f, 0.1f, 1), ["localPosition"] = BundleNode.Vec(0, 0.001f, 0), ["localEulerAngles"] = BundleNode.Vec(90, 0, 0) }));
                break;
            }
            case "gif":
            {
                AddQuad(w);
                // The picture's frames go in as pictures of their own, each shown for its delay.
                var frames = GifFrames.Read(readFile(e.Files["gif"]));
                var names = new JsonArray();
                for (int i = 0; i < frames.Count; i++)
                {
                    var frame = $"{e.Alias}_frame{i:00}.png";
                    w.AddAsset(frame, frames[i].Png);
                    names.Add(frame);
                }
                var first = names.Count > 0 ? new JsonObject { ["shader"] = UnlitShader, ["mainTexture"] = (string)names[0]! } : null;
                root.Add(Screen("picture", UnlitShader, first, null)
                    .With("Transform", new JsonObject { ["localScale"] = BundleNode.Vec(0.12f, 0.12f, 1), ["localPosition"] = BundleNode.Vec(0, 0.001f, 0), ["localEulerAngles"] = BundleNode.Vec(90, 0, 0) })
                    .With("TextureAnimation", new JsonObject { ["frames"] = names, ["delays"] = new JsonArray(frames.Select(f => (JsonNode)f.Seconds).ToArray()) }));
                break;
            }
            // "3d" and "text" effects build nothing from their bundle; it still has to exist and load.
        }
        w.AddTemplate(name, root);
        return w;
    }

    /// <summary>
    /// A 16:9 surface lying on the page a millimetre above it, facing up like the pictures: a page
    /// is mostly seen from above, where a standing surface would show only its edge.
    /// </summary>
    private static JsonObject VideoSurface() => new()
    {
        ["localScale"] = BundleNode.Vec(0.16f, 0.09f, 1), ["localPosition"] = BundleNode.Vec(0, 0.001f, 0), ["localEulerAngles"] = BundleNode.Vec(90, 0, 0),
    };

    /// <summary>Screen size of a chapter button, in the interface's reference pixels (1440 x 2560).</summary>
    private const float ChapterButtonSize = 150f;
    private const float ChapterSpacing = 30f;
    private const float ChapterPanelHeight = 200f;
    private const float ChapterPanelLift = 560f;

    /// <summary>A screen canvas with a row of chapter buttons above the bottom edge; the one button inside is the template.</summary>
    private static BundleNode ChapterControls()
    {
        var label = new BundleNode("label")
            .With("RectTransform", new JsonObject { ["anchorMin"] = BundleNode.Vec2(0, 0), ["anchorMax"] = BundleNode.Vec2(1, 1), ["sizeDelta"] = BundleNode.Vec2(0, 0) })
            .With("Text", new JsonObject { ["text"] = "1", ["fontSize"] = 64, ["alignment"] = "MiddleCenter", ["fontStyle"] = "Bold", ["color"] = "#1B1F2A", ["raycastTarget"] = false });
        var chapter = new BundleNode("chapter") { Active = false }
            .With("RectTransform", new JsonObject { ["sizeDelta"] = BundleNode.Vec2(ChapterButtonSize, ChapterButtonSize) })
            .With("Image", new JsonObject { ["color"] = "#F2A93B" })
            .With("Button")
            .With("VideoButtonPlay")
            .Add(label);
        var panel = new BundleNode("panel")
            .With("RectTransform", new JsonObject
            {
                ["anchorMin"] = BundleNode.Vec2(0, 0), ["anchorMax"] = BundleNode.Vec2(1, 0), ["pivot"] = BundleNode.Vec2(0.5f, 0),
                ["anchoredPosition"] = BundleNode.Vec2(0, ChapterPanelLift), ["sizeDelta"] = BundleNode.Vec2(0, ChapterPanelHeight),
            })
            .With("GridLayoutGroup", new JsonObject
            {
                ["cellSize"] = BundleNode.Vec2(ChapterButtonSize, ChapterButtonSize), ["spacing"] = BundleNode.Vec2(ChapterSpacing, ChapterSpacing),
                ["columns"] = 8, ["centerColumns"] = true,
            })
            .Add(chapter);
        return new BundleNode("ui")
            .With("RectTransform", new JsonObject { ["anchorMin"] = BundleNode.Vec2(0, 0), ["anchorMax"] = BundleNode.Vec2(1, 1), ["sizeDelta"] = BundleNode.Vec2(0, 0) })
            .With("Canvas", new JsonObject { ["sortingOrder"] = 5 })
            .With("CanvasScaler", new JsonObject { ["referenceResolution"] = BundleNode.Vec2(1440, 2560), ["matchWidthOrHeight"] = 0.5f })
            .Add(panel);
    }

    /// <summary>A caption line is this high over the page, in the effect's units.</summary>
    private const float CaptionCharacterSize = 0.15f;
    private const float CaptionHeight = 0.15f;

    /// <summary>Sign pictures are this many pixels to the effect's unit: a 256 pixel wide sign spans 0.128.</summary>
    private const float SignPixelsPerUnit = 2000f;

    /// <summary>
    /// The parts of a model effect that follow the reader's language: a caption standing over the
    /// model (a text mesh) and a sign lying on the page in front of it (a picture per language).
    /// </summary>
    private static void AddLanguageParts(BundleWriter w, EffectSource e, BundleNode root, Func<string, byte[]> readFile)
    {
        if (e.Captions.Count > 0)
        {
            var texts = new JsonArray(e.Captions.Select(c => (JsonNode)new JsonObject { ["lang"] = c.Key, ["text"] = c.Value }).ToArray());
            root.Add(new BundleNode("caption")
                .With("Transform", new JsonObject { ["localPosition"] = BundleNode.Vec(0, CaptionHeight, 0) })
                .With("TextMesh", new JsonObject
                {
                    ["anchor"] = "LowerCenter", ["alignment"] = "Center", ["characterSize"] = CaptionCharacterSize, ["color"] = "#FFFFFF",
                })
                .With("MultiLangSimpleTextMesh", new JsonObject { ["translations"] = texts }));
        }
        var signs = new JsonArray();
        foreach (var (role, file) in e.Files.Where(f => f.Key.StartsWith("sign_", StringComparison.Ordinal)).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var lang = role["sign_".Length..];
            var asset = $"{e.Alias}_sign_{lang.ToLowerInvariant()}{Path.GetExtension(file).ToLowerInvariant()}";
            w.AddAsset(asset, readFile(file));
            signs.Add(new JsonObject { ["lang"] = lang, ["sprite"] = asset });
        }
        if (signs.Count == 0) return;
        root.Add(new BundleNode("sign")
            .With("Transform", new JsonObject { ["localPosition"] = BundleNode.Vec(0, 0.002f, -0.09f), ["localEulerAngles"] = BundleNode.Vec(90, 0, 0) })
            .With("SpriteRenderer", new JsonObject { ["pixelsPerUnit"] = SignPixelsPerUnit })
            .With("MultiLangSpriteRenderer", new JsonObject { ["translations"] = signs }));
    }

    private static void AddQuad(BundleWriter w)
    {
        if (!w.HasAsset(QuadAsset)) w.AddAsset(QuadAsset, GlbWriter.Write([new ModelNode("quad") { Parts = { Shapes.Quad("quad") } }]));
    }

    private static BundleNode Screen(string name, string shader, JsonObject? material, JsonObject? video)
    {
        var n = new BundleNode(name)
            .With("MeshFilter", new JsonObject { ["sharedMesh"] = QuadAsset })
            .With("MeshRenderer", new JsonObject { ["sharedMaterial"] = material ?? new JsonObject { ["shader"] = shader } });
        if (video is not null) n.With("VideoPlayer", video);
        return n;
    }
}
