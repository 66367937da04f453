/*
 * Keeps an object's place in the scene tree and converts between local and world space. Only the
 * local position, rotation and scale are stored; world values are worked out on each read by
 * climbing the parent chain, and the world setters convert back to local ones through the parent.
 * A link is held on both sides, in _parent and in the parent's children list, while an object
 * without a parent is registered as a root with the runtime. SetParent moves an object between
 * these places, and the parent setter and DetachChildren go through it.
 */
using System.Numerics;

namespace Kovra.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? _parent;

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    internal override bool HasUpdate => false;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// A root has no parent list to search, so the runtime gives its place among the roots.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? gameObject.Runtime.RootIndex(gameObject) : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Roots keep their order: this and the two methods built on it do nothing without a
        // parent.
        if (_parent is null) return;
        _parent.children.Remove(this);
        // Count is read after the removal, so the upper bound is the end of the list: with three
        // children, int.MaxValue becomes 2.
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the transform under another parent, keeping its world placement or its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // The walk starts at the new parent itself, so self-parenting is refused too. A cycle
        // would make root and the world getters climb without end. It throws before anything has
        // changed.
        for (var t = newParent; t is not null; t = t._parent)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("A transform cannot become its own descendant");

        // World values only when they are to stay: each climbs the whole parent chain.
        var worldPos = worldPositionStays ? position : default;
        var worldRot = worldPositionStays ? rotation : default;
        var worldScale = worldPositionStays ? lossyScale : default;
        // Read before the links change, to be compared with the state under the new parent.
        bool wasActive = gameObject.activeInHierarchy;
        var runtime = gameObject.Runtime;

        if (_parent is null) runtime.UnregisterRoot(gameObject);
        else _parent.children.Remove(this);

        _parent = newParent;
        if (newParent is null) runtime.RegisterRoot(gameObject);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            // These setters convert through _parent, so they must run after it points to the new
            // parent.
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 is stored as 0.5.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        OnParentChanged();
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) runtime.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>
    /// A zero parent scale leaves the value undivided, which avoids infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Vectors multiply from the left, so scale acts first, then rotation, translation and
            // the parent's matrix. With scale 2 and position x = 1, local x = 1 lands at 3.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent is null ? local : local * _parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A matrix without an inverse, as with a zero scale, gives identity, so points pass through
    /// unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent is null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand factor acts first: the local turn, then the parent's.
        get => _parent is null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>
    /// Multiplied per axis, ignoring rotation, so it is only approximate under a turned, unevenly
    /// scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? localScale : localScale * _parent.lossyScale;

    /// <summary>Euler angles in degrees (applied Z, then X, then Y, as the engine's editors show them).</summary>
    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>
    /// A local delta is turned but not scaled, so its length stays in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false)
        => position += inWorldSpace ? delta : Vector3.Transform(delta, rotation);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // Multiplying on the left turns about world axes, on the right about the transform's own.
        if (inWorldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRotation * q);
    }

    public void Rotate(Vector3 axis, float angleDegrees, bool inWorldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathF.PI / 180f);
        if (inWorldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRotation * q);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // Closer than about 0.000001 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>
    /// Rotation only: position and scale have no effect.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>Finds a descendant by name or by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Each name is sought among direct children only, and the first match wins; a single
            // name does not reach grandchildren.
            t = t.children.FirstOrDefault(c => c.gameObject.name == part);
            if (t is null) return null;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from the list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal virtual void CopyPlacementFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
    }

    /// <summary>
    /// Changes only the list: the child keeps its _parent, and no root registration or notification
    /// follows.
    /// </summary>
    internal void RemoveChildSilently(Transform child) => children.Remove(child);
}
