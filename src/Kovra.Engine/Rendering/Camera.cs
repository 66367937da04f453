using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>
/// A view of the world from its object: it looks along the object's forward axis (+z) with its up
/// axis up. Every enabled camera draws, lowest <see cref="depth"/> first, and sees the objects on
/// the layers of its <see cref="cullingMask"/>. The matrices and the screen mappings are computed
/// here rather than by the window, so picking and placing work the same in a headless world.
/// Screen points are window pixels with y counted up from the bottom, as the engine's input has
/// them; a screen point's z is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera <see cref="main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.01f;
    public float farClipPlane = 1000f;

    /// <summary>Draw order: lower first, so a higher camera draws over it.</summary>
    public float depth;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.192f, 0.302f, 0.475f, 0f);

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int cullingMask = -1;

    private float? _aspect;
    private Matrix4x4? _projection;

    internal override bool HasUpdate => false;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; none when there is none.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in FindObjectsOfType<Camera>())
            {
                if (!c.enabled) continue;
                if (c.gameObject.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera of the current world, in drawing order (depth, then creation).</summary>
    public static Camera[] allCameras
        => FindObjectsOfType<Camera>().Where(c => c.enabled).OrderBy(c => c.depth).ToArray();

    public static int allCamerasCount => allCameras.Length;

    public int pixelWidth => Math.Max(1, gameObject.Runtime.Screen.Width);
    public int pixelHeight => Math.Max(1, gameObject.Runtime.Screen.Height);

    /// <summary>Width over height; follows the window unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (float)pixelWidth / pixelHeight;
        set => _aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "An aspect ratio is a positive number");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>True when the camera draws objects of <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// World to camera space: x right, y up, z forward (the engine's own hand), ignoring the
    /// object's scale. For row vectors: <c>Vector3.Transform(p, worldToCameraMatrix)</c>.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var toWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 cameraToWorldMatrix
        => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>
    /// Camera space to clip space, for row vectors: w is the forward distance, and x/w, y/w, z/w
    /// run from -1 to 1 across the view, z from the near plane to the far one. Made from the field
    /// of view, aspect and clip planes unless set (a tracker may set one from its lens).
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>Perspective projection (see <see cref="projectionMatrix"/>) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fieldOfViewDegrees, 1e-3f, 179f) * MathUtil.Deg2Rad;
        float f = 1f / MathF.Tan(fov / 2f);
        if (!(aspect > 0)) aspect = 1;
        if (!(near > 0)) near = 1e-4f;
        if (!(far > near)) far = near * 2;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>World point to viewport: x and y from 0 to 1 across the view (y up), z the forward distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), projectionMatrix);
        // Behind the camera w is negative; the mapping still gives a (mirrored) point, as engines do,
        // and z tells the caller it is behind.
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, c.Z);
    }

    /// <summary>World point to window pixels (y up from the bottom); z is the forward distance.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Viewport point (z the forward distance) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        // dir has forward component 1, so scaling by z lands on the plane z in front of the camera.
        return Vector3.Transform(dir * viewport.Z, cameraToWorldMatrix);
    }

    /// <summary>Window pixel (y up) with z the forward distance to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        var toWorld = cameraToWorldMatrix;
        var origin = Vector3.Transform(dir * nearClipPlane, toWorld);
        return new Ray(origin, Vector3.TransformNormal(dir, toWorld));
    }

    /// <summary>The ray from the near plane through a window pixel (y up); z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
        => ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Camera-space direction through a viewport point, with a forward component of 1.</summary>
    private Vector3 ViewDirection(float vx, float vy)
    {
        float ndcX = vx * 2 - 1, ndcY = vy * 2 - 1;
        // Through the inverse projection, so a projection set from a lens (off-centre) unprojects too.
        if (Matrix4x4.Invert(projectionMatrix, out var inv))
        {
            var a = Vector4.Transform(new Vector4(ndcX, ndcY, -1, 1), inv);
            var b = Vector4.Transform(new Vector4(ndcX, ndcY, 1, 1), inv);
            if (MathF.Abs(a.W) > 1e-12f && MathF.Abs(b.W) > 1e-12f)
            {
                var dir = new Vector3(b.X, b.Y, b.Z) / b.W - new Vector3(a.X, a.Y, a.Z) / a.W;
                if (dir.Z > 1e-12f) return dir / dir.Z;
            }
        }
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Vector3(ndcX * aspect / f, ndcY / f, 1);
    }
}
