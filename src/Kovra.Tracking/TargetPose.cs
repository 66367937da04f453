using System.Numerics;

namespace Kovra.Tracking;

/// <summary>
/// Latest pose of a found target. Camera space is OpenCV's: x right, y down, z forward out of the
/// lens, in metres. The target's own frame has its origin at the page centre, x to the page's
/// right edge, y to its top edge, z out of the printed face; <see cref="Rotation"/> and
/// <see cref="Translation"/> take a point of the target's frame into camera space.
/// </summary>
/// <param name="Corners">Page corners in camera-picture pixels: top-left, top-right, bottom-right, bottom-left.</param>
public readonly record struct TargetPose(ImageTarget Target, TrackingStatus Status, Quaternion Rotation, Vector3 Translation, Vector2[] Corners)
{
    public Vector3 ToCamera(Vector3 targetPoint) => Vector3.Transform(targetPoint, Rotation) + Translation;
}
