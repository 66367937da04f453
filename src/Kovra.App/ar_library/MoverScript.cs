using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Rendering;

namespace ArLib;

/// <summary>
/// A template component for a model placed without a page: in fixed steps it glides towards
/// <see cref="moverPoint"/> while its rotation settles to none and its first child turns to
/// face the viewer; on arrival it snaps, optionally fades in the plane under it, and starts the
/// screen's instruction hint.
/// </summary>
public sealed class MoverScript : Component
{
    public GameObject? planeMarker;
    public float timeStabilization = 2f;
    public float chaseLenght = 5f;
    public float speed = 1f;
    public float rotSpeed = 1f;
    public float transparency = 255f;
    public Vector3 moverPoint;
    public bool isMover;
    public bool isPlane;
    public bool isTurn;
    public float angleX;
    public float angleY;
    public float lastTime;

    public GameObject? PlaneMarker { get => planeMarker; set => planeMarker = value; }
    public float RotSpeed { get => rotSpeed; set => rotSpeed = value; }
    public float Speed { get => speed; set => speed = value; }
    public float ChaseLenght { get => chaseLenght; set => chaseLenght = value; }
    public Vector3 MoverPoint { get => moverPoint; set => moverPoint = value; }
    public bool IsPlane { get => isPlane; set => isPlane = value; }
    public bool IsMover { get => isMover; set => isMover = value; }
    public float Transparency { get => transparency; set => transparency = value; }
    public float AngleX { get => angleX; set => angleX = value; }
    public float AngleY { get => angleY; set => angleY = value; }
    public float TimeStabilization { get => timeStabilization; set => timeStabilization = value; }

    protected override void FixedUpdate()
    {
        if (!isMover) return;
        float step = Time.fixedDeltaTime;
        if (Vector3.Distance(transform.localPosition, moverPoint) > chaseLenght)
        {
            var dir = Vector3.Normalize(moverPoint - transform.localPosition);
            transform.localPosition += dir * speed * step;
            transform.localRotation = Quaternion.Slerp(transform.localRotation, Quaternion.Identity, Math.Clamp(rotSpeed * step, 0f, 1f));
            if (transform.childCount > 0)
            {
                var child = transform.GetChild(0);
                var target = MathUtil.FromEuler(new Vector3(angleX, angleY + 180f, 0));
                child.localRotation = Quaternion.Slerp(child.localRotation, target, Math.Clamp(step * 3f, 0f, 1f));
                isTurn = child.localRotation == target;
            }
            return;
        }
        transform.localRotation = Quaternion.Identity;
        transform.localPosition = moverPoint;
        isMover = false;
        lastTime = 0;
        if (isPlane && planeMarker?.GetComponent<MeshRenderer>()?.material is { } m)
        {
            var c = m.color;
            m.color = new Kovra.Engine.Media.Color(c.r, c.g, c.b, Math.Clamp(transparency, 0f, 1f));
        }
        if (MarkerManager.Instance is { } manager && manager.instructionMarker) manager.StartCoroutine(manager.ShowInstructionMarker());
    }

    /// <summary>The speed that covers the way to <see cref="moverPoint"/> in <see cref="timeStabilization"/> seconds (a time of zero arrives in one step).</summary>
    public void GetSpeed()
    {
        float distance = Vector3.Distance(transform.localPosition, moverPoint);
        if (moverPoint == Vector3.Zero) distance *= 1000f;
        float time = timeStabilization > 0 ? timeStabilization : Time.fixedDeltaTime;
        speed = distance / time;
    }
}
