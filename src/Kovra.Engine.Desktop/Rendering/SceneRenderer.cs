using System.Numerics;
using Kovra.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kovra.Engine.Media.Color;
using EngineMaterial = Kovra.Engine.Rendering.Material;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// Draws a world's 3D objects into the window. Every enabled camera, lowest depth first, clears
/// as its flags say and draws each active mesh renderer on a layer it sees: opaque surfaces first,
/// then see-through ones from the back to the front without writing depth, so nearer glass does
/// not hide farther glass. One directional light (the brightest active one) and an ambient term
/// light the lit surfaces. Meshes and pictures go to the GPU once per version and are released
/// when they are destroyed or go undrawn. Call inside a frame's drawing, on the window's thread;
/// the 2D drawing state (matrices, depth test, culling) is as it was afterwards.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly SurfaceShaders _shaders;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    private readonly FlatSceneItems _flat;
    private Raylib_cs.Material _material;
    private long _frame;
    private bool _disposed;

    private readonly record struct DrawItem(GpuMesh Mesh, EngineMaterial Material, SurfaceStyle Style, Matrix4x4 Model, float Distance);

    /// <summary>Needs the window open: it compiles its shaders on the GPU.</summary>
    public SceneRenderer(EngineRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _shaders = new SurfaceShaders(text => _runtime.Log.Write(text, LogType.Warning));
        _material = Raylib.LoadMaterialDefault();
        _flat = new FlatSceneItems(_textures);
    }

    /// <summary>The font of texts standing in the scene; without one they are not drawn.</summary>
    internal UiFonts? Fonts { get => _flat.Fonts; set => _flat.Fonts = value; }

    /// <summary>Texts and pictures standing in the scene drawn for the last camera.</summary>
    public int FlatItemsDrawn => _flat.Drawn;

    /// <summary>Light every lit surface gets, whatever the lights.</summary>
    public EngineColor AmbientLight { get; set; } = new(0.4f, 0.4f, 0.4f);

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes now on the GPU.</summary>
    public int MeshesOnGpu => _meshes.Count;

    /// <summary>Pictures now on the GPU.</summary>
    public int TexturesOnGpu => _textures.Count;

    /// <summary>Mesh uploads so far (a mesh counts again when its version moved).</summary>
    public int MeshUploads => _meshes.Uploads;

    public void Render()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        DrawCalls = 0;
        var cameras = ActiveCameras();
        if (cameras.Count > 0) Draw(cameras);
        _meshes.Sweep(_frame);
        _textures.Sweep(_frame);
    }

    private List<Camera> ActiveCameras()
    {
        var list = new List<Camera>();
        foreach (var c in _runtime.FindObjectsOfType<Camera>(false))
            if (c.enabled) list.Add(c);
        // A stable sort: cameras of equal depth draw in the order they were made.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    private void Draw(List<Camera> cameras)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var renderers = _runtime.FindObjectsOfType<MeshRenderer>(false).Where(r => r.enabled).ToArray();
        var texts = _runtime.FindObjectsOfType<TextMesh>(false).Where(t => t.enabled).ToArray();
        var sprites = _runtime.FindObjectsOfType<SpriteRenderer>(false).Where(s => s.enabled).ToArray();
        SetLight();
        try
        {
            foreach (var camera in cameras)
            {
                Clear(camera);
                Rlgl.SetMatrixProjection(RaylibSpace.Projection(camera.projectionMatrix));
                Rlgl.SetMatrixModelView(RaylibSpace.View(camera.worldToCameraMatrix));
                Rlgl.EnableDepthTest();
                Collect(camera, renderers);
                foreach (var item in _opaque) DrawItemNow(item);
                if (_blended.Count > 0)
                {
                    _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
                    Rlgl.DisableDepthMask();
                    foreach (var item in _blended) DrawItemNow(item);
                    Rlgl.EnableDepthMask();
                }
                _flat.Draw(camera, texts, sprites, _frame);
            }
        }
        finally
        {
            _opaque.Clear();
            _blended.Clear();
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var (r, g, b, a) = camera.backgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // Clearing respects the colour mask: with it shut only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void Collect(Camera camera, MeshRenderer[] renderers)
    {
        _opaque.Clear();
        _blended.Clear();
        var worldToCamera = camera.worldToCameraMatrix;
        foreach (var renderer in renderers)
        {
            if (renderer.IsDestroyed || !camera.SeesLayer(renderer.gameObject.layer)) continue;
            var material = renderer.sharedMaterial;
            var mesh = renderer.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
            if (material is null || material.IsDestroyed || mesh is null || mesh.IsDestroyed) continue;
            var gpu = _meshes.Get(mesh, _frame);
            if (!gpu.Drawable) continue;
            var model = renderer.transform.localToWorldMatrix;
            var style = SurfaceStyle.Of(material.shader);
            if (!style.Blended)
            {
                _opaque.Add(new DrawItem(gpu, material, style, model, 0));
                continue;
            }
            var centre = Vector3.Transform(Vector3.Transform(gpu.Centre, model), worldToCamera);
            _blended.Add(new DrawItem(gpu, material, style, model, centre.Z));
        }
    }

    /// <summary>The brightest active directional light shines on lit surfaces; without one they get the ambient term only.</summary>
    private void SetLight()
    {
        Light? best = null;
        foreach (var light in _runtime.FindObjectsOfType<Light>(false))
        {
            if (!light.enabled || light.type != LightType.Directional) continue;
            if (best is null || light.intensity > best.intensity) best = light;
        }
        var direction = best is null ? Vector3.UnitZ : Vector3.Normalize(best.transform.forward);
        var colour = best is null ? Vector3.Zero : new Vector3(best.color.r, best.color.g, best.color.b) * Math.Max(0, best.intensity);
        var lit = _shaders.Lit;
        SurfaceShaders.Set(lit, _shaders.LitLight, RaylibSpace.Direction(direction));
        SurfaceShaders.Set(lit, _shaders.LitLightColor, colour);
        SurfaceShaders.Set(lit, _shaders.LitAmbient, new Vector3(AmbientLight.r, AmbientLight.g, AmbientLight.b));
    }

    private unsafe void DrawItemNow(in DrawItem item)
    {
        var m = item.Material;
        var shader = _shaders.For(item.Style.Kind);
        float blended = item.Style.Blended ? 1 : 0;
        switch (item.Style.Kind)
        {
            case SurfaceKind.Lit:
                SurfaceShaders.Set(shader, _shaders.LitBlended, blended);
                break;
            case SurfaceKind.Unlit:
                SurfaceShaders.Set(shader, _shaders.UnlitBlended, blended);
                break;
            case SurfaceKind.ChromaKey:
                var key = m.GetColor(MaterialProperties.KeyColor);
                SurfaceShaders.Set(shader, _shaders.KeyColor, new Vector4(key.r, key.g, key.b, key.a));
                SurfaceShaders.Set(shader, _shaders.ChromaDistance, m.GetFloat(MaterialProperties.ChromaDistance));
                SurfaceShaders.Set(shader, _shaders.ChromaTolerance, m.GetFloat(MaterialProperties.ChromaTolerance));
                SurfaceShaders.Set(shader, _shaders.LumaDistance, m.GetFloat(MaterialProperties.LumaDistance));
                SurfaceShaders.Set(shader, _shaders.LumaTolerance, m.GetFloat(MaterialProperties.LumaTolerance));
                break;
            case SurfaceKind.VideoAlpha:
                SurfaceShaders.Set(shader, _shaders.SideBySide, m.GetFloat(MaterialProperties.SideBySideAlpha));
                break;
        }
        SetCulling(m);

        var picture = m.mainTexture;
        uint textureId = picture is { } p && p ? _textures.Get(p, _frame) : Rlgl.GetTextureIdDefault();
        var (r, g, b, a) = m.color.ToBytes();
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        Raylib.DrawMesh(item.Mesh.Mesh, _material, RaylibSpace.Model(item.Model));
        DrawCalls++;
    }

    /// <summary>"_Cull" as materials carry it: 0 draws both sides, 1 hides front faces, anything else (the default) hides back faces.</summary>
    private static void SetCulling(EngineMaterial m)
    {
        int cull = m.Floats.TryGetValue(MaterialProperties.Cull, out var v) ? (int)MathF.Round(v) : 2;
        if (cull == 0)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cull == 1 ? 0 : 1);
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
        // The material's maps are ours; its shader and pictures belong to the caches above.
        Raylib.MemFree(_material.Maps);
        _material = default;
    }
}
