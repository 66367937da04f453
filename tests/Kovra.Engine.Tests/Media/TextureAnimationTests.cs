/*
 * Checks that TextureAnimation changes a renderer's picture as frame time adds up. Make builds a
 * quad with three distinct textures, and each test picks the delays, the looping and the length of
 * the steps.
 */
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Media;

public sealed class TextureAnimationTests
{
    private static (GameObject Go, TextureAnimation Anim, Texture2D[] Frames) Make(float[] delays, bool loop = true)
    {
        var go = new GameObject("gif");
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad();
        var shared = new Material("Unlit/Texture");
        go.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var frames = Enumerable.Range(0, 3).Select(_ => new Texture2D(2, 2)).ToArray();
        var anim = go.AddComponent<TextureAnimation>();
        anim.frames = frames;
        anim.delays = delays;
        anim.loop = loop;
        return (go, anim, frames);
    }

    [Fact]
    public void Each_frame_shows_for_its_own_time_and_the_pictures_loop()
    {
        using var w = new TestWorld(frameSeconds: 0.05f);
        var (go, anim, frames) = Make([0.1f, 0.2f, 0.05f]);
        var shown = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            w.Step();
            shown.Add(Array.IndexOf(frames, go.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture));
        }
        // 0 for 0.1 s, 1 for 0.2 s, 2 for 0.05 s, then 0 again.
        Assert.Equal([0, 1, 1, 1, 1, 2, 0, 0, 1], shown);
    }

    [Fact]
    public void A_long_frame_passes_over_short_pictures_and_a_single_run_stops_on_the_last()
    {
        using var w = new TestWorld(frameSeconds: 0.05f);
        var (_, anim, _) = Make([0.1f, 0f, 0.1f], loop: false);
        w.Step();
        w.Step(0.25f);   // 0.1 + 0.1 (no time of its own) + into the last picture
        Assert.Equal(2, anim.frame);
        w.Step(5f);
        // However much time passes, a run without looping does not go beyond the last index.
        Assert.Equal(2, anim.frame);
    }

    [Fact]
    public void Changing_the_picture_leaves_the_template_material_alone()
    {
        using var w = new TestWorld();
        var (go, _, frames) = Make([0.1f]);
        // Fetched before the first step, because the animation then gives the renderer a material
        // of its own and sharedMaterial no longer returns the template.
        var template = go.GetComponent<MeshRenderer>()!.sharedMaterial!;
        w.Step();
        Assert.Null(template.mainTexture);
        Assert.Same(frames[0], go.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }
}
