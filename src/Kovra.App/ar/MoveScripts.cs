using System.Numerics;
using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>
/// The glide of a "bundle" effect's container between its page and the camera: each frame the
/// local position moves towards <see cref="PositionMagnet"/> and the rotation towards
/// <see cref="RotationMagnet"/> (the model inside towards <see cref="RotationMagnetChild"/>);
/// it snaps once closer than <see cref="ChaseLenght"/>, and turning by touch comes back once the
/// rotation is within <see cref="SettledDegrees"/>. Interpolation factors never pass 1, so a long
/// frame lands on the target rather than beyond it.
/// </summary>
public sealed class MoveScripts : Component
{
    public const float SettledDegrees = 5f;

    public Vector3 PositionMagnet { get; set; }
    public Vector3 RotationMagnet { get; set; }
    public Vector3 RotationMagnetChild { get; set; }
    public bool IsMover { get; set; }
    public bool IsRotate { get; set; }
    public float ChaseLenght { get; set; } = 0.1f;
    public float Speed { get; set; } = 1f;

    public float rotSpeed = 1f;
    public bool isNotMarker;
    public bool isPosition;
    public bool isTouch;
    public Vector3 desiredPosition;
    public RotationAndScaleObject? rotation;

    protected override void Start()
    {
        isTouch = true;
        desiredPosition = transform.localPosition;
        rotation = GetComponentInChildren<RotationAndScaleObject>(true);
    }

    protected override void Update()
    {
        if (IsRotate) UpdateRotation();
        if (IsMover)
        {
            if (Vector3.Distance(transform.localPosition, PositionMagnet) < ChaseLenght)
            {
                transform.localPosition = PositionMagnet;
                desiredPosition = PositionMagnet;
                isPosition = true;
                IsMover = false;
            }
            else transform.localPosition = Vector3.Lerp(transform.localPosition, PositionMagnet, Factor(Speed));
        }
    }

    public void UpdateRotation()
    {
        var target = MathUtil.FromEuler(RotationMagnet);
        if (AngleBetween(transform.localRotation, target) < SettledDegrees)
        {
            IsRotate = false;
            rotation ??= GetComponentInChildren<RotationAndScaleObject>(true);
            if (rotation is not null) rotation.isRotation = true;
        }
        transform.localRotation = Quaternion.Slerp(transform.localRotation, target, Factor(rotSpeed));
        if (transform.childCount > 0)
        {
            var child = transform.GetChild(0);
            child.localRotation = Quaternion.Slerp(child.localRotation, MathUtil.FromEuler(RotationMagnetChild), Factor(rotSpeed * 100));
        }
    }

    /// <summary>Moves along a direction in its own space at <see cref="Speed"/> units a second.</summary>
    public void UpdateMotor(Vector3 direction) => transform.Translate(direction * Speed * Time.deltaTime);

    private static float Factor(float perSecond) => Math.Clamp(perSecond * Time.deltaTime, 0f, 1f);

    internal static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
