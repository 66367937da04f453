using System.Numerics;

namespace Kovra.Engine.Rendering;

/// <summary>
/// Ray casts against the box colliders of the current world, for touches that pick an object.
/// Triggers are hit as solid colliders are. A ray that starts inside a box does not hit that box,
/// so a pick from inside an object goes on to what lies beyond it.
/// </summary>
public static class Physics
{
    /// <summary>Objects on this layer are passed over by casts that use the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        foreach (var box in Colliders(layerMask))
        {
            if (!Intersect(box, ray, maxDistance, out var hit)) continue;
            if (found && hit.distance >= hitInfo.distance) continue;
            hitInfo = hit;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var box in Colliders(layerMask))
            if (Intersect(box, ray, maxDistance, out var hit)) hits.Add(hit);
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    private static IEnumerable<BoxCollider> Colliders(int layerMask)
    {
        foreach (var box in EngineObject.FindObjectsOfType<BoxCollider>())
            if (box.enabled && (layerMask & (1 << box.gameObject.layer)) != 0) yield return box;
    }

    /// <summary>Slab test in the box's own space, where it is axis-aligned; distances stay world distances because the map is affine.</summary>
    internal static bool Intersect(BoxCollider box, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.direction == Vector3.Zero) return false;
        var toWorld = box.transform.localToWorldMatrix;
        // A box scaled to nothing has no inside to hit.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var half = Vector3.Abs(box.size) * 0.5f;
        var min = box.center - half;
        var max = box.center + half;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = o[axis], di = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = axis; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (enterAxis < 0 || enter < 0 || enter > maxDistance) return false;

        var localNormal = Vector3.Zero;
        localNormal[enterAxis] = d[enterAxis] > 0 ? -1 : 1;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : localNormal;
        hit = new RaycastHit(box, ray.GetPoint(enter), normal, enter);
        return true;
    }
}
