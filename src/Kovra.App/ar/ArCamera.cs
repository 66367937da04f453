using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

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

    public const string NoCameraText = "Камера недоступна.";

    public Camera? arCamera;
    public MeshRenderer? background;
    /// <summary>Shown, with <see cref="NoCameraText"/>, when there is no camera to start; the progress line goes then.</summary>
    public Text? cameraError;
    public GameObject? progressLine;

    protected override void Start()
    {
        var tracker = TrackerManager.Instance;
        if (tracker is null) Debug.LogWarning("ArCamera: there is no camera tracker");
        else if (!tracker.Start()) Debug.LogWarning("ArCamera: the tracker did not start");
        else return;
        // Without a running tracker no page can be set up: say so instead of a progress line stuck at 0%.
        if (cameraError is not null)
        {
            Kovra.App.Localisation.MultiLangComposedText.ShowLabel(cameraError, 310);
            cameraError.gameObject.SetActive(true);
        }
        progressLine?.SetActive(false);
    }

    protected override void Update()
    {
        if (background is null || TrackerManager.Instance?.CameraBackground is not { } picture) return;
        var m = background.sharedMaterial!;
        if (m.mainTexture != picture) m.mainTexture = picture;
        // The picture keeps its aspect at the tracker camera's field of view (narrower for a 16:9 webcam
        // than for 4:3); a screen wider than the picture narrows the view instead, so the picture covers
        // it and effects stay on their pages.
        float fieldOfView = TrackerManager.Instance?.CameraVerticalFieldOfView ?? VerticalFieldOfView;
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        float h = 2 * BackgroundDistance * tanHalf;
        float pictureAspect = picture.width / (float)picture.height;
        background.transform.localScale = new Vector3(h * pictureAspect, h, 1);
        float screenAspect = Screen.width / (float)Math.Max(1, Screen.height);
        if (arCamera is not null)
        {
            arCamera.fieldOfView = screenAspect > pictureAspect
                ? 2 * MathF.Atan(tanHalf * pictureAspect / screenAspect) * MathUtil.Rad2Deg
                : fieldOfView;
        }
    }

    protected override void OnDestroy() => TrackerManager.Instance?.Stop();
}
