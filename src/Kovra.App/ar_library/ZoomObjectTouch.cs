using System.Numerics;
using Kovra.Engine;

namespace ArLib;

/// <summary>A template component: two fingers push the object away or pull it closer along its local z, within [500, 5500], while its mover is not gliding.</summary>
public sealed class ZoomObjectTouch : Component
{
    public const float Nearest = 500f;
    public const float Farthest = 5500f;

    public float zoomSpeed = 0.8f;
    public MoverScript? mover;

    public float ZoomSpeed { get => zoomSpeed; set => zoomSpeed = value; }

    protected override void Start() => mover ??= GetComponentInParent<MoverScript>();

    protected override void Update()
    {
        if (Input.touchCount != 2 || mover is { IsMover: true }) return;
        var p = transform.localPosition;
        float z = Math.Clamp(p.Z - TouchGestures.PinchChange() * zoomSpeed, Nearest, Farthest);
        transform.localPosition = new Vector3(p.X, p.Y, z);
    }
}
