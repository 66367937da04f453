using System.Numerics;
using Kovra.Content.Models;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>
/// What the 3D renderer draws in a real 540x960 window, read back from screenshots (kept as
/// artifacts/render3d-*.png). The camera sits at the origin looking along +z with a 60 degree
/// view: at distance d one world unit spans 480 / (d tan 30) pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests
{
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color White = Color.white;

    [WindowFact]
    public void CubesAppearWhereTheyStandInTheirColoursOverTheBackground()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            stage.Add("red", Mesh.Cube(), Stage.Colour("Standard", Color.red), new Vector3(0, 0, 3), scale: new Vector3(0.5f, 0.5f, 0.5f));
            stage.Add("green", Mesh.Cube(), Stage.Colour("Standard", Color.green), new Vector3(0.6f, 0, 3), scale: new Vector3(0.4f, 0.4f, 0.4f));
            stage.Add("blue", Mesh.Cube(), Stage.Colour("Standard", Blue), new Vector3(0, 1, 3), scale: new Vector3(0.4f, 0.4f, 0.4f));
            var shot = stage.Shot("cubes");

            PixelAssert.Near(Color.red, shot, 270, 480);
            // The red front face (z 2.75, half side 0.25) is about 76 px either side of the centre.
            PixelAssert.Near(Color.red, shot, 270 + 65, 480);
            PixelAssert.Near(Color.red, shot, 270, 480 - 65);
            PixelAssert.Near(Stage.Background, shot, 270 + 95, 480);
            // Right in the world is right on the screen, up is up (rows count from the top).
            PixelAssert.Near(Color.green, shot, 448, 480);
            PixelAssert.Near(Blue, shot, 270, 183);
            foreach (var (x, y) in new[] { (3, 3), (536, 3), (3, 956), (536, 956) })
                PixelAssert.Near(Stage.Background, shot, x, y);
        });
    }

    /// <summary>A white square turned away from the light gets the cosine of the angle, plus the ambient term.</summary>
    [WindowTheory]
    [InlineData(0f, 0f, 0f, 255)]
    [InlineData(60f, 0f, 0f, 128)]
    [InlineData(60f, 0f, 0.4f, 230)]
    [InlineData(0f, 180f, 0.25f, 64)]
    public void LitSurfacesFollowTheLightAndTheAmbientTerm(float surfaceYaw, float lightYaw, float ambient, int expected)
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            stage.Renderer.AmbientLight = new Color(ambient, ambient, ambient);
            stage.Light.transform.eulerAngles = new Vector3(0, lightYaw, 0);
            var quad = Mesh.Quad();
            var material = Stage.Colour("Standard", White);
            material.SetFloat(MaterialProperties.Cull, 0);
            stage.Add("quad", quad, material, new Vector3(0, 0, 3), euler: new Vector3(0, surfaceYaw, 0));
            var shot = stage.Shot($"lit-{surfaceYaw}-{lightYaw}-{ambient}");
            var got = PixelAssert.At(shot, 270, 480);
            Assert.True(Math.Abs(got.R - expected) <= 4 && got.R == got.G && got.G == got.B, $"centre is {got}, expected grey {expected}");
        });
    }

    /// <summary>Back faces are hidden unless the material draws both sides ("_Cull" 0) or hides front faces ("_Cull" 1).</summary>
    [WindowTheory]
    [InlineData(0f, null, true)]
    [InlineData(180f, null, false)]
    [InlineData(180f, 0f, true)]
    [InlineData(0f, 1f, false)]
    [InlineData(180f, 1f, true)]
    public void FacesTurnedAwayAreCulledAsTheMaterialSays(float yaw, float? cull, bool visible)
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var material = Stage.Colour("Unlit", Color.red);
            if (cull is { } c) material.SetFloat(MaterialProperties.Cull, c);
            stage.Add("quad", Mesh.Quad(), material, new Vector3(0, 0, 3), euler: new Vector3(0, yaw, 0));
            var shot = stage.Shot($"cull-{yaw}-{cull?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "default"}");
            PixelAssert.Near(visible ? Color.red : Stage.Background, shot, 270, 480);
        });
    }

    [WindowFact]
    public void ATexturedQuadShowsItsPictureUprightAndFollowsItsChanges()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            // Rows from the top: red | green over blue | white, each quadrant 2x2 texels.
            var picture = new Texture2D(4, 4);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                    picture.SetPixel(x, y, (x < 2, y < 2) switch
                    {
                        (true, true) => Color.red,
                        (false, true) => Color.green,
                        (true, false) => Blue,
                        _ => White,
                    });
            picture.Apply();
            stage.Add("picture", Mesh.Quad(), Stage.Colour("Unlit/Texture", White, picture), new Vector3(0, 0, 3), scale: new Vector3(1.5f, 1.5f, 1));
            var shot = stage.Shot("textured");
            // The quad is 416 px across; quadrant centres are 104 px from its centre.
            PixelAssert.Near(Color.red, shot, 166, 376);
            PixelAssert.Near(Color.green, shot, 374, 376);
            PixelAssert.Near(Blue, shot, 166, 584);
            PixelAssert.Near(White, shot, 374, 584);
            PixelAssert.Near(Stage.Background, shot, 30, 480);

            picture.Fill(new Color(1, 1, 0));
            var changed = stage.Shot("textured-changed");
            PixelAssert.Near(new Color(1, 1, 0), changed, 166, 376);
            PixelAssert.Near(new Color(1, 1, 0), changed, 374, 584);
        });
    }

    /// <summary>
    /// Two half see-through squares over an opaque blue one, made nearest first: blended after the
    /// opaque surfaces and from the back to the front, the centre is half red, a quarter green,
    /// a quarter blue; drawn the other way round it would be mostly green.
    /// </summary>
    [WindowFact]
    public void SeeThroughSurfacesBlendBackToFrontOverOpaqueOnes()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            stage.Add("near", Mesh.Quad(), Stage.Colour("Unlit/Transparent", Color.red.WithAlpha(0.5f)), new Vector3(0, 0, 2.5f), scale: new Vector3(0.5f, 0.5f, 1));
            stage.Add("far", Mesh.Quad(), Stage.Colour("Transparent", Color.green.WithAlpha(0.5f)), new Vector3(0.2f, 0, 3f), scale: new Vector3(0.8f, 0.8f, 1));
            stage.Add("opaque", Mesh.Quad(), Stage.Colour("Unlit", Blue), new Vector3(0, 0, 4), scale: new Vector3(2, 2, 1));
            var shot = stage.Shot("transparent");
            PixelAssert.Near(new Color(0.5f, 0.25f, 0.25f), shot, 270, 480, tolerance: 5);
            // Right of the red square only the green one lies over the blue.
            PixelAssert.Near(new Color(0, 0.5f, 0.5f), shot, 390, 480, tolerance: 5);
            PixelAssert.Near(Blue, shot, 100, 480);
        });
    }

    /// <summary>A picture half green, half red on the chroma-key surface: the half near the key colour is gone, the other stays.</summary>
    [WindowTheory]
    [InlineData("green")]
    [InlineData("red")]
    public void TheChromaKeySurfaceRemovesTheKeyColour(string key)
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var picture = new Texture2D(8, 4);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 8; x++)
                    picture.SetPixel(x, y, x < 4 ? Color.green : Color.red);
            picture.Apply();
            var material = Stage.Colour("Kovra/ChromaKey", White, picture);
            // The eight numbers of a "video" effect: chroma distance and tolerance, luma distance and tolerance, key colour.
            material.SetFloat(MaterialProperties.ChromaDistance, 0.3f);
            material.SetFloat(MaterialProperties.ChromaTolerance, 0.1f);
            material.SetFloat(MaterialProperties.LumaDistance, 0.5f);
            material.SetFloat(MaterialProperties.LumaTolerance, 0.1f);
            material.SetColor(MaterialProperties.KeyColor, key == "green" ? Color.green : Color.red);
            stage.Add("video", Mesh.Quad(), material, new Vector3(0, 0, 3), scale: new Vector3(1.6f, 0.8f, 1));
            var shot = stage.Shot("chromakey-" + key);
            PixelAssert.Near(key == "green" ? Stage.Background : Color.green, shot, 160, 480);
            PixelAssert.Near(key == "red" ? Stage.Background : Color.red, shot, 380, 480);
        });
    }

    [WindowFact]
    public void AGlbModelFromTheContentKitDrawsWithItsBaseColour()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var box = Shapes.Box("box", 1, 1, 1, [0.2f, 0.4f, 1f, 1f]);
            var glb = GlbWriter.Write([new ModelNode("boxNode") { Parts = { box } }]);
            var model = GltfModel.Parse(glb, "box");
            var root = model.CreateObject();
            root.transform.position = new Vector3(0, 0, 3);
            root.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            var shot = stage.Shot("glb");
            PixelAssert.Near(new Color(0.2f, 0.4f, 1f), shot, 270, 480);
            PixelAssert.Near(Stage.Background, shot, 270 + 130, 480);
            PixelAssert.Near(Stage.Background, shot, 20, 20);
        });
    }

    /// <summary>
    /// Two cameras by depth: the first draws a red cube near, the second (layer 8 only) a green
    /// one behind it. Clearing only depth puts green on top; clearing nothing leaves red in front;
    /// a solid clear paints the second camera's background over the first camera's picture.
    /// </summary>
    [WindowTheory]
    [InlineData(CameraClearFlags.Depth, "green", "first")]
    [InlineData(CameraClearFlags.Nothing, "red", "first")]
    [InlineData(CameraClearFlags.SolidColor, "green", "second")]
    public void CamerasDrawByDepthWithTheirClearFlagsAndLayers(CameraClearFlags secondFlags, string centre, string corner)
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var secondBackground = Color.FromHex("#806020");
            var second = new GameObject("overlay camera").AddComponent<Camera>();
            second.depth = 1;
            second.clearFlags = secondFlags;
            second.backgroundColor = secondBackground;
            second.cullingMask = 1 << 8;
            stage.Camera.cullingMask = ~(1 << 8);
            stage.Camera.depth = -1;

            stage.Add("red", Mesh.Cube(), Stage.Colour("Unlit", Color.red), new Vector3(0, 0, 3), scale: new Vector3(0.5f, 0.5f, 0.5f));
            var green = stage.Add("green", Mesh.Cube(), Stage.Colour("Unlit", Color.green), new Vector3(0, 0, 5), scale: new Vector3(0.5f, 0.5f, 0.5f));
            green.layer = 8;
            var shot = stage.Shot("cameras-" + secondFlags);
            PixelAssert.Near(centre == "green" ? Color.green : Color.red, shot, 270, 480);
            PixelAssert.Near(corner == "first" ? Stage.Background : secondBackground, shot, 5, 5);
            Assert.Equal(2, stage.Renderer.DrawCalls);
        });
    }

    [WindowFact]
    public void GpuCopiesAreMadeOncePerVersionAndReleasedWhenGone()
    {
        WindowThread.Run(() =>
        {
            using var stage = new Stage();
            var a = Mesh.Cube("a");
            var b = Mesh.Cube("b");
            var picture = Texture2D.Solid(2, 2, Color.red);
            var objA = stage.Add("a", a, Stage.Colour("Standard", White, picture), new Vector3(-0.3f, 0, 3), scale: new Vector3(0.3f, 0.3f, 0.3f));
            var objB = stage.Add("b", b, Stage.Colour("Standard", White), new Vector3(0.3f, 0, 3), scale: new Vector3(0.3f, 0.3f, 0.3f));
            // The same mesh drawn twice is one GPU copy.
            stage.Add("b again", b, Stage.Colour("Standard", White), new Vector3(0.3f, 0.5f, 3), scale: new Vector3(0.3f, 0.3f, 0.3f));
            stage.Step(3);
            var r = stage.Renderer;
            Assert.Equal((2, 2, 1, 3), (r.MeshesOnGpu, r.MeshUploads, r.TexturesOnGpu, r.DrawCalls));

            a.positions = (float[])a.positions.Clone();
            stage.Step(2);
            Assert.Equal((2, 3), (r.MeshesOnGpu, r.MeshUploads));

            EngineObject.DestroyImmediate(picture);
            EngineObject.DestroyImmediate(b);
            stage.Step();
            Assert.Equal((1, 0, 1), (r.MeshesOnGpu, r.TexturesOnGpu, r.DrawCalls));

            // An object that is gone leaves its mesh unused; the copy goes after a while.
            EngineObject.DestroyImmediate(objA);
            stage.Step(Kovra.Engine.Desktop.Rendering.MeshCache.KeepFrames + 2);
            Assert.Equal((0, 0), (r.MeshesOnGpu, r.DrawCalls));
            GC.KeepAlive(objB);
        });
    }
}
