/*
 * Writes a sample bundle with BundleWriter, loads it through the engine and checks the objects
 * that come out. WriteSample builds the file, Load and Template wait for the asynchronous requests
 * and fail on their errors, and the tests then look at field values, at references between
 * objects, at copies and at unloading. The World made for each test supplies the folder, the
 * runtime and the waiting. Expected numbers in the tests come from WriteSample, so a change there
 * has to be followed in the assertions.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kovra.Content.Bundles;
using Kovra.Content.Media;
using Kovra.Content.Models;
using Kovra.Content.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Bundles;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.Content.Tests.Bundles;

/// <summary>Bundles written by the kit's writer, read back by the engine's reader.</summary>
public sealed class BundleRoundTripTests : IDisposable
{
    private readonly World _w = new();

    /// <summary>
    /// The component kind is registered under the name that WriteSample uses for it. A static
    /// constructor does this once, before the first test reads a bundle.
    /// </summary>
    static BundleRoundTripTests() => ComponentRegistry.Register<LinkProbe>("LinkProbe");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Makes a one-colour PNG. The tests recognise a picture by its width and height, so the
    /// samples differ in size: 4 by 4 inside the model, 8 by 4 for the skin.
    /// </summary>
    private static byte[] Png(int w, int h, byte r)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Kovra.Engine.Media.Color(r / 255f, 0.5f, 0.25f));
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Writes two templates, "robot" and "panel", with four asset files, and returns the path.
    /// Components name assets by file name and other objects by their path from the template's
    /// root, where an empty path is the root itself.
    /// </summary>
    private string WriteSample()
    {
        // The head carries its texture inside the glb, while the body has only a colour, so both
        // ways of giving a material are covered.
        var glb = GlbWriter.Write([new ModelNode("body") { Position = new(0, 1, 0), Parts = { Shapes.Box("box", 1, 2, 3, [1, 0, 0, 1]) }, Children = { new ModelNode("head") { Parts = { Shapes.Sphere("ball", 0.5f) with { TexturePng = Png(4, 4, 200) } } } } }]);
        var w = new BundleWriter()
            .AddAsset("model.glb", glb)
            .AddAsset("skin.png", Png(8, 4, 10))
            .AddAsset("beep.wav", WavWriter.Tune([440, 880], 0.1, 8000))
            .AddAsset("clip.mp4", [1, 2, 3, 4]);
        var root = new BundleNode("robot")
            .With("Transform", new JsonObject { ["localPosition"] = BundleNode.Vec(1, 2, 3), ["localEulerAngles"] = BundleNode.Vec(0, 90, 0), ["localScale"] = BundleNode.Vec(2, 2, 2) })
            .With("AudioSource", new JsonObject { ["clip"] = "beep.wav", ["volume"] = 0.5f, ["loop"] = true })
            .With("Animator", new JsonObject { ["defaultState"] = "idle", ["states"] = new JsonArray(new JsonObject { ["name"] = "idle", ["trigger"] = "stop" }, new JsonObject { ["name"] = "run", ["trigger"] = "go", ["speed"] = 2 }) })
            .With("LinkProbe", new JsonObject { ["target"] = "screen", ["pivot"] = "model/body", ["surface"] = "screen", ["all"] = new JsonArray("", "screen"), ["count"] = 7 })
            .Add(new BundleNode("model").With("ModelSource", new JsonObject { ["model"] = "model.glb" }).With("BoxCollider", new JsonObject { ["center"] = BundleNode.Vec(0, 1, 0), ["size"] = BundleNode.Vec(1, 2, 3), ["isTrigger"] = true }))
            .Add(new BundleNode("screen")
                .With("MeshFilter", new JsonObject { ["sharedMesh"] = "model.glb#body" })
                .With("MeshRenderer", new JsonObject { ["sharedMaterial"] = new JsonObject { ["shader"] = "Kovra/ChromaKey", ["color"] = "#FF000080", ["mainTexture"] = "skin.png", ["floats"] = new JsonObject { ["_DChroma"] = 0.25f }, ["colors"] = new JsonObject { ["_KeyColor"] = BundleNode.Rgba(0, 1, 0) } } })
                .With("VideoPlayer", new JsonObject { ["clip"] = "clip.mp4", ["isLooping"] = false }))
            .Add(new BundleNode("lamp") { Active = false, Tag = "Player", Layer = 3 }.With("Light", new JsonObject { ["type"] = "Spot", ["intensity"] = 2.5f, ["spotAngle"] = 45 }));
        w.AddTemplate("robot", root);
        w.AddTemplate("panel", new BundleNode("panel")
            .With("RectTransform", new JsonObject { ["sizeDelta"] = new JsonObject { ["x"] = 100, ["y"] = 50 } })
            .With("RawImage", new JsonObject { ["texture"] = "skin.png", ["uvRect"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["width"] = 0.5f, ["height"] = 1 } })
            .With("Image", new JsonObject { ["sprite"] = "skin.png", ["color"] = BundleNode.Rgba(1, 1, 1, 0.5f) }));
        var path = Path.Combine(_w.Dir, "robot.pack3d");
        w.Write(path);
        return path;
    }

    /// <summary>
    /// Waits until the request is done and fails with the request's own error text, so callers get
    /// a bundle that is not null. Tests that expect an error wait for the request themselves.
    /// </summary>
    private AssetBundle Load(string path)
    {
        var req = _w.Wait(AssetBundle.LoadFromFileAsync(path));
        Assert.True(req.error is null, req.error);
        return req.assetBundle!;
    }

    private GameObject Template(AssetBundle b, string name)
    {
        var req = _w.Wait(b.LoadAssetAsync(name));
        Assert.True(req.error is null, req.error);
        return req.asset!;
    }

    [Fact]
    public void Templates_assets_and_component_fields_come_back_as_written()
    {
        var bundle = Load(WriteSample());
        Assert.Equal(["robot", "panel"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("robot"));
        // Template names are matched with regard to case.
        Assert.False(bundle.Contains("Robot"));
        // The files come back sorted by name, not in the order in which WriteSample added them;
        // the templates above keep their order.
        Assert.Equal(["beep.wav", "clip.mp4", "model.glb", "skin.png"], bundle.GetAllAssetFileNames());
        Assert.Equal([1, 2, 3, 4], bundle.GetAssetBytes("clip.mp4"));

        var t = Template(bundle, "robot");
        Assert.Equal("robot", t.name);
        Assert.Equal(new Vector3(1, 2, 3), t.transform.localPosition);
        Assert.Equal(90, t.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), t.transform.localScale);

        var audio = t.GetComponent<AudioSource>()!;
        Assert.Equal((0.5f, true), (audio.volume, audio.loop));
        // Two notes of 0.1 seconds at 8000 samples a second make 2 × 800 = 1600 samples.
        Assert.Equal(("beep.wav", 8000, 1600), (audio.clip!.name, audio.clip.frequency, audio.clip.Samples.Length));
        var anim = t.GetComponent<Animator>()!;
        Assert.Equal("idle", anim.currentState);
        // The trigger "go" belongs to the state "run", so setting it moves the animator there at
        // once, with no frame in between.
        anim.SetTrigger("go");
        Assert.Equal(("run", 2f), (anim.currentState, anim.states[1].speed));

        var model = t.transform.Find("model")!.gameObject;
        var collider = model.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(1, 2, 3), true), (collider.center, collider.size, collider.isTrigger));
        Assert.Equal("model.glb", model.GetComponent<ModelSource>()!.model);
        // The glb's node tree hangs under the object that names it.
        var body = model.transform.Find("body")!;
        Assert.Equal(new Vector3(0, 1, 0), body.localPosition);
        var box = body.GetComponent<MeshFilter>()!.sharedMesh!;
        // A box has six faces with four corners each, 24 vertices, since corners are not shared
        // between faces; two triangles a face make 12.
        Assert.Equal((24, 12), (box.vertexCount, box.triangleCount));
        // The box is centred on its node, so the size 1, 2, 3 gives bounds of half that on either
        // side: 0.5, 1 and 1.5.
        Assert.Equal((new Vector3(-0.5f, -1, -1.5f), new Vector3(0.5f, 1, 1.5f)), box.bounds);
        Assert.Equal(new Kovra.Engine.Media.Color(1, 0, 0), body.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        var head = body.Find("head")!;
        var ball = head.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal((4, 4), (ball.mainTexture!.width, ball.mainTexture.height));
        // The texture coordinates are a flat array with two numbers for each vertex.
        Assert.Equal(head.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount * 2, head.GetComponent<MeshFilter>()!.sharedMesh!.uvs.Length);

        var screen = t.transform.Find("screen")!.gameObject;
        // "model.glb#body" names the mesh of the node "body" in that file. It must be the same
        // object as the one under "model", not a second mesh with equal data.
        Assert.Same(box, screen.GetComponent<MeshFilter>()!.sharedMesh);
        var mat = screen.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Kovra/ChromaKey", mat.shader);
        // The last two digits of #FF000080 are the alpha: 80 hex is 128, or about 0.502 of 255.
        Assert.Equal(128 / 255f, mat.color.a, 3);
        Assert.Equal(0.25f, mat.GetFloat("_DChroma"));
        Assert.Equal(new Kovra.Engine.Media.Color(0, 1, 0), mat.GetColor("_KeyColor"));
        Assert.Equal((8, 4), (mat.mainTexture!.width, mat.mainTexture.height));
        var video = screen.GetComponent<VideoPlayer>()!;
        Assert.Equal(("clip.mp4", false), (video.clip!.name, video.isLooping));
        Assert.NotEmpty(video.clip.Bytes);

        var lamp = t.transform.Find("lamp")!.gameObject;
        Assert.Equal((false, "Player", 3), (lamp.activeSelf, lamp.tag, lamp.layer));
        var light = lamp.GetComponent<Light>()!;
        Assert.Equal((LightType.Spot, 2.5f, 45f), (light.type, light.intensity, light.spotAngle));

        var probe = t.GetComponent<LinkProbe>()!;
        Assert.Same(screen, probe.target);
        // The pivot's path "model/body" leads to a node that comes from the glb, so links can only
        // be resolved after the model's nodes have been hung in the tree.
        Assert.Same(body, probe.pivot);
        Assert.Same(screen.GetComponent<MeshRenderer>(), probe.surface);
        // The empty path in the list gives the template's root, and "screen" gives its child, in
        // the order written.
        Assert.Equal([t, screen], probe.all);
        Assert.Equal(7, probe.count);

        var panel = Template(bundle, "panel");
        // A node written with a RectTransform has that as its transform, in place of the plain
        // one.
        Assert.IsType<RectTransform>(panel.transform);
        Assert.Equal(new Vector2(100, 50), panel.rectTransform.sizeDelta);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), panel.GetComponent<RawImage>()!.uvRect);
        Assert.Equal(8, panel.GetComponent<Image>()!.sprite!.width);
    }

    [Fact]
    public void A_template_stays_out_of_scenes_and_its_copies_point_at_their_own_parts()
    {
        var bundle = Load(WriteSample());
        var t = Template(bundle, "robot");
        Assert.False(t.activeInHierarchy);
        // Neither the template nor the root above it may be listed among the scene's roots.
        Assert.DoesNotContain(_w.Runtime.Roots, r => r == t || r == t.transform.root.gameObject);
        // A second request for the same name returns the same template object, so a change made to
        // it is seen by later users of the bundle.
        Assert.Same(t, Template(bundle, "robot"));

        var copy = EngineObject.Instantiate(t);
        Assert.True(copy.activeInHierarchy);
        Assert.Contains(copy, _w.Runtime.Roots);
        var probe = copy.GetComponent<LinkProbe>()!;
        var screen = copy.transform.Find("screen")!.gameObject;
        // The copy's references must lead into the copy. If they still led to the template, a
        // change made through a copy would alter the template and stay invisible in the scene.
        Assert.Same(screen, probe.target);
        Assert.NotSame(t.transform.Find("screen")!.gameObject, probe.target);
        Assert.Equal([copy, screen], probe.all);

        // A copy's own material is its own: the template keeps its colour.
        var renderer = screen.GetComponent<MeshRenderer>()!;
        // Reading "material" gives this renderer a material of its own, whereas "sharedMaterial"
        // is the one held in common; the template's must stay red.
        renderer.material!.color = Kovra.Engine.Media.Color.white;
        Assert.NotEqual(Kovra.Engine.Media.Color.white, t.transform.Find("screen")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void Unloading_with_objects_destroys_templates_and_assets_without_keeps_them()
    {
        var path = WriteSample();
        var bundle = Load(path);
        var t = Template(bundle, "robot");
        var copy = EngineObject.Instantiate(t);
        var mesh = t.transform.Find("screen")!.GetComponent<MeshFilter>()!.sharedMesh!;

        // With false, the bundle leaves the list of loaded ones, but the template and mesh already
        // taken from it live on.
        bundle.Unload(false);
        // An engine object converts to bool, true while it has not been destroyed. The variable
        // itself is not null in either case.
        Assert.True(t);
        Assert.True(mesh);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Asking an unloaded bundle for a template ends in a request with an error and no asset,
        // not in an exception.
        var gone = _w.Wait(bundle.LoadAssetAsync("robot"));
        Assert.Null(gone.asset);
        Assert.Contains("unloaded", gone.error);

        // The path can be loaded again because the first bundle was unloaded; while it was loaded
        // this would be refused.
        var again = Load(path);
        var t2 = Template(again, "robot");
        var mesh2 = t2.transform.Find("screen")!.GetComponent<MeshFilter>()!.sharedMesh!;
        // With true, the templates and their meshes are destroyed along with the bundle, so the
        // references held here turn false.
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.False(t2);
        Assert.False(mesh2);
        Assert.True(copy); // copies are the scene's, not the bundle's
        Assert.Empty(again.GetAllAssetNames());
    }

    [Fact]
    public void Loading_a_bundle_twice_or_a_missing_template_is_an_error_not_a_crash()
    {
        var path = WriteSample();
        // The result is not needed, only that the bundle stays loaded while the same path is asked
        // for again.
        Load(path);
        var twice = _w.Wait(AssetBundle.LoadFromFileAsync(path));
        Assert.Null(twice.assetBundle);
        Assert.Contains("already loaded", twice.error);
        Assert.True(_w.Log.Contains("already loaded"));

        // The bundle from the first load is still in the list after the refused second one and
        // still answers requests.
        var missing = _w.Wait(AssetBundle.GetAllLoadedAssetBundles()[0].LoadAssetAsync("nothing"));
        Assert.Null(missing.asset);
        Assert.Contains("no template 'nothing'", missing.error);
    }
}
