using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Rendering;

namespace Kovra.App.Ar;

/// <summary>
/// The AR screen's camera: starts the image tracker when the screen starts (so the tracker's
/// started callbacks run), draws the camera's latest picture on a far quad filling the view,
/// and stops the tracker when the screen goes.
/// </summary>
public sealed class ArCamera : Component
{
    /// <summary>Vertical field of view of the tracker's camera model (60 degrees across a 4:3 picture).</summary>
    public const float VerticalFieldOfView = 46.83f;
    public const float BackgroundDistance = 50f;

    public Camera? arCamera;
    public MeshRenderer? background;

    protected override void Start()
    {
        if (TrackerManager.Instance is not { } tracker)
        {
            Debug.LogWarning("ArCamera: there is no camera tracker");
            return;
        }
        if (!tracker.Start()) Debug.LogWarning("ArCamera: the tracker did not start");
    }

    protected override void Update()
    {
        if (background is null || TrackerManager.Instance?.CameraBackground is not { } picture) return;
        var m = background.sharedMaterial!;
        if (m.mainTexture != picture) m.mainTexture = picture;
        // The picture keeps its aspect and fills the view's height, as the tracker's camera model sees it.
        float h = 2 * BackgroundDistance * MathF.Tan(VerticalFieldOfView * MathUtil.Deg2Rad / 2);
        background.transform.localScale = new Vector3(h * picture.width / picture.height, h, 1);
    }

    protected override void OnDestroy() => TrackerManager.Instance?.Stop();
}
