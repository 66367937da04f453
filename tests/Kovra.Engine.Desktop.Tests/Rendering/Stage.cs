using System.Numerics;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>
/// A 3D scene in a real window: a camera at the origin looking along +z over a solid background,
/// and a light shining the same way, so a face turned to the camera shows its colour exactly
/// (no ambient term). Screenshots are kept beside the test binaries in "artifacts/".
/// </summary>
internal sealed class Stage : IDisposable
{
    public static readonly Color Background = Color.FromHex("#203040");

    public Stage()
    {
        Scene = new WindowScene();
        var camObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera = camObject.AddComponent<Camera>();
        Camera.clearFlags = CameraClearFlags.SolidColor;
        Camera.backgroundColor = Background;
        var lightObject = new GameObject("Light");
        Light = lightObject.AddComponent<Light>();
        Scene.Host.Open();
        Scene.Host.Scene3D!.AmbientLight = Color.black;
    }

    public WindowScene Scene { get; }
    public Camera Camera { get; }
    public Light Light { get; }
    public Kovra.Engine.Desktop.Rendering.SceneRenderer Renderer => Scene.Host.Scene3D!;

    public static string Artifacts => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "artifacts")).FullName;

    public GameObject Add(string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (euler is { } e) go.transform.eulerAngles = e;
        if (scale is { } s) go.transform.localScale = s;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    public static Material Colour(string shader, Color color, Texture2D? picture = null)
        => new(shader) { color = color, mainTexture = picture };

    /// <summary>Draws a few frames and returns the screenshot, keeping a copy as artifacts/render3d-NAME.png.</summary>
    public Texture2D Shot(string name)
    {
        var file = "render3d-" + name + ".png";
        var shot = Scene.Shot(file);
        File.Copy(Path.Combine(Scene.Folder, file), Path.Combine(Artifacts, file), overwrite: true);
        return shot;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Assert.True(Scene.Host.Step(), "the window stopped early");
    }

    public void Dispose() => Scene.Dispose();
}

