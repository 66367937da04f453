using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace ArLib;

/// <summary>
/// A template component for a model placed without a page: a drag turns it about its vertical
/// axis and tilts its parent within [<see cref="anglesYMin"/>, <see cref="anglesYMax"/>], while
/// the <see cref="MoverScript"/> above it is not gliding. The mouse is touch 0, so a frame's
/// movement is taken once: from the pointer when the button is held, else from the one finger.
/// </summary>
public sealed class MarkerlessTouch : Component
{
    public float moveSpeed = 1f;
    public float moveSpeedY = 0.1f;
    public float anglesYMax = 20f;
    public float anglesYMin = -20f;
    public float swipeResistanceX = 50f;
    public float swipeResistanceY = 50f;
    public float deltaX;
    public float deltaY;
    public MoverScript? mover;

    private Vector2 _last;
    private bool _dragOnInterface;

    public float MoveSpeed { get => moveSpeed; set => moveSpeed = value; }
    public float SwipeResistanceX { get => swipeResistanceX; set => swipeResistanceX = value; }
    public float SwipeResistanceY { get => swipeResistanceY; set => swipeResistanceY = value; }
    public float MoveSpeedY { get => moveSpeedY; set => moveSpeedY = value; }
    public float AnglesYMax { get => anglesYMax; set => anglesYMax = value; }
    public float AnglesYMin { get => anglesYMin; set => anglesYMin = value; }

    protected override void Start()
    {
        mover ??= GetComponentInParent<MoverScript>();
        deltaX = transform.eulerAngles.Y;
        deltaY = 0;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _last = Input.mousePosition;
            _dragOnInterface = TouchGestures.IsPointerOverUIObject();
            return;
        }
        if (mover is { IsMover: true } || _dragOnInterface) return;
        Vector2 d;
        if (Input.GetMouseButton(0))
        {
            d = Input.mousePosition - _last;
            _last = Input.mousePosition;
        }
        else if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Moved) d = Input.GetTouch(0).deltaPosition;
        else return;
        if (d == Vector2.Zero) return;
        deltaY -= d.X * moveSpeed;
        deltaX = TouchGestures.ClampAngle(deltaX - d.Y * moveSpeedY, anglesYMin, anglesYMax);
        var own = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(own.X, deltaY, own.Z);
        if (transform.parent is { } p)
        {
            var pe = p.localEulerAngles;
            p.localEulerAngles = new Vector3(deltaX, pe.Y, pe.Z);
        }
    }
}
