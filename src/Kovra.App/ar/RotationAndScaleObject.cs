using System.Globalization;
using System.Numerics;
using ArLib;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace Kovra.App.Ar;

/// <summary>
/// Turns and resizes an effect's model by touch, within the limits of its record's
/// `parametrObject`: on the page one finger turns it about its own vertical axis and two fingers
/// scale it; in front of the camera the pointer tilts the model and turns its container. A drag
/// that begins on an interface element never turns the model.
/// </summary>
public sealed class RotationAndScaleObject : Component
{
    /// <summary>The smallest scale a list may ask for: a model never shrinks to nothing or turns inside out.</summary>
    public const float LeastScale = 0.01f;

    /// <summary>A half range of exactly this many degrees leaves the angle free.</summary>
    public const float Unlimited = 180f;

    public float scaleSpeed = 0.3f;
    public float moveSpeed = 1f;
    public float moveSpeedY = 1f;
    public float maxSize = 5f;
    public float minSize = 0.1f;
    public float anglesYMax;
    public float anglesYMin;
    public float anglesXMax;
    public float anglesXMin;

    public MiniGameLoaderHelper? miniGame;
    public bool isNotMarker;
    public bool isRotation;

    public Vector2 lastPositon;
    public Vector2 currentPosition;
    public Vector2 deltaPositon;
    public float deltaX;
    public float deltaY;
    public Vector3 e;
    public Vector3 e2;

    /// <summary>The drag in progress began on an interface element.</summary>
    private bool _dragOnInterface;

    public float AnglesYMax { get => anglesYMax; set => anglesYMax = value; }
    public float AnglesYMin { get => anglesYMin; set => anglesYMin = value; }
    public float AnglesXMax { get => anglesXMax; set => anglesXMax = value; }
    public float AnglesXMin { get => anglesXMin; set => anglesXMin = value; }

    private BundleSerializedJson? Record => miniGame?.ShownRecord;

    protected override void Start()
    {
        miniGame = GetComponentInParent<MiniGameLoaderHelper>();
        TheParamets();
        isRotation = true;
    }

    /// <summary>Reads the gesture entries of `parametrObject`; a missing or bad entry stops the reading there.</summary>
    public void TheParamets()
    {
        var parts = NumberList.Parts(Record?.parametrObject);
        Debug.Log(parts.Length.ToString(CultureInfo.InvariantCulture));
        if (parts.Length < 5) return;
        Debug.Log("Scale speed: " + parts[0] + " Move speed: " + parts[1] + " Max size: " + parts[2] + " Min size: " + parts[3]);
        var setters = new (int Entry, Action<float> Set)[]
        {
            (0, v => scaleSpeed = v), (1, v => moveSpeed = v), (2, v => maxSize = v), (3, v => minSize = v),
            (6, v => moveSpeedY = v), (7, v => (anglesYMax, anglesYMin) = (v / 2, -v / 2)), (8, v => (anglesXMax, anglesXMin) = (v / 2, -v / 2)),
        };
        foreach (var (entry, set) in setters)
        {
            if (entry >= parts.Length || !NumberList.TryNumber(parts[entry], out var value))
            {
                Debug.LogError($"RotationAndScaleObject: entry {entry} of \"{Record?.parametrObject}\" is missing or not a number; the rest keep their defaults");
                break;
            }
            set(value);
        }
        minSize = Math.Max(minSize, LeastScale);
        maxSize = Math.Max(maxSize, minSize);
    }

    protected override void Update()
    {
        var record = Record;
        if (record is null) return;
        TrackDragStart();
        if (record.isScale && Input.touchCount == 2) processDragScale(maxSize, minSize);
        if (isRotation && record.isRotation && !_dragOnInterface)
        {
            if (isNotMarker) processDragRotationXY();
            else processDragRotation();
        }
    }

    /// <summary>Remembers, at the press, whether the drag starts on a control; the whole drag then leaves the model alone.</summary>
    private void TrackDragStart()
    {
        if (Input.GetMouseButtonDown(0)) _dragOnInterface = IsPointerOverUIObject();
        else if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began) _dragOnInterface = TouchGestures.IsOverInterface(Input.GetTouch(0).position);
        else if (!Input.GetMouseButton(0) && Input.touchCount == 0) _dragOnInterface = false;
    }

    /// <summary>Two fingers: every axis grows by the speed times the change of their distance, within [min, max].</summary>
    public void processDragScale(float max, float min)
    {
        float grow = scaleSpeed * TouchGestures.PinchChange() * Time.deltaTime;
        var s = transform.localScale + new Vector3(grow);
        transform.localScale = Vector3.Clamp(s, new Vector3(min), new Vector3(Math.Max(min, max)));
    }

    /// <summary>One moving finger on the page: a turn about the model's own vertical axis.</summary>
    public void processDragRotation()
    {
        if (Input.touchCount != 1) return;
        var t = Input.GetTouch(0);
        if (t.phase != TouchPhase.Moved) return;
        transform.Rotate(Vector3.UnitY, TurnAngle(t.deltaPosition, Screen.orientation, Input.deviceOrientation, moveSpeed));
    }

    /// <summary>
    /// The turn a finger's movement gives: the horizontal movement counts, except in portrait
    /// with the phone held on its side, where the movement along the phone's long edge does.
    /// </summary>
    internal static float TurnAngle(Vector2 delta, ScreenOrientation screen, DeviceOrientation device, float speed)
    {
        if (screen is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)) return -delta.X * speed;
        return device switch
        {
            DeviceOrientation.LandscapeRight => -delta.Y * speed,
            DeviceOrientation.LandscapeLeft => delta.Y * speed,
            _ => -delta.X * speed,
        };
    }

    /// <summary>In front of the camera: the pointer tilts the model and turns its parent, each within its range.</summary>
    public void processDragRotationXY()
    {
        // A pinch made with the mouse holds the button too; it scales and does not tilt.
        if (Input.touchCount > 1) return;
        if (Input.GetMouseButtonDown(0))
        {
            lastPositon = Input.mousePosition;
            e = transform.localEulerAngles;
            e2 = transform.parent?.localEulerAngles ?? Vector3.Zero;
            return;
        }
        if (!Input.GetMouseButton(0)) return;
        currentPosition = Input.mousePosition;
        deltaPositon = currentPosition - lastPositon;
        deltaX += deltaPositon.Y * moveSpeed;
        if (anglesYMax != Unlimited) deltaX = TouchGestures.ClampAngle(deltaX, anglesYMin, anglesYMax);
        transform.localEulerAngles = new Vector3(deltaX, e.Y, 0);
        deltaY -= deltaPositon.X * moveSpeedY;
        if (anglesXMax != Unlimited) deltaY = TouchGestures.ClampAngle(deltaY, anglesXMin, anglesXMax);
        if (transform.parent is { } p) p.localEulerAngles = new Vector3(e2.X, deltaY, 0);
        lastPositon = currentPosition;
    }

    public bool IsPointerOverUIObject() => TouchGestures.IsPointerOverUIObject();

    public static float ClampAngle(float angle, float min, float max) => TouchGestures.ClampAngle(angle, min, max);
}
