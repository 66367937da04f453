using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// The placement of an interface element inside its parent's rectangle: anchors (fractions of
/// the parent), a pivot (fraction of its own size), an anchored position of the pivot and a size
/// delta. Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public float anchoredZ { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, anchoredZ);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            anchoredZ = value.Z;
        }
    }

    /// <summary>The parent's rectangle in the parent's own space (the canvas for a root element).</summary>
    internal Rect ParentRect
    {
        get
        {
            if (parent is RectTransform p) return p.rect;
            var canvas = gameObject.GetComponent<Canvas>();
            return canvas is null ? new Rect(0, 0, 0, 0) : canvas.RootRect;
        }
    }

    /// <summary>This element's size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (parent is not RectTransform && gameObject.GetComponent<Canvas>() is { } canvas) return canvas.RootRect.Size;
            var pr = ParentRect;
            return pr.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in this element's own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    internal Vector2 PivotInParent
    {
        get
        {
            if (parent is not RectTransform && gameObject.GetComponent<Canvas>() is not null) return Vector2.Zero;
            var pr = ParentRect;
            var refPoint = pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
            return refPoint + anchoredPosition;
        }
    }

    /// <summary>This element's space to the window's pixels (y up).</summary>
    public Matrix3x2 ScreenMatrix
    {
        get
        {
            var angle = MathUtil.ToEuler(localRotation).Z * MathUtil.Deg2Rad;
            var local = Matrix3x2.CreateScale(localScale.X, localScale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(PivotInParent);
            if (parent is RectTransform p) return local * p.ScreenMatrix;
            var canvas = gameObject.GetComponent<Canvas>();
            return canvas is null ? local : canvas.RootMatrix;
        }
    }

    /// <summary>The four corners in window pixels (y up): bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var r = rect;
        var m = ScreenMatrix;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m),
        ];
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        return rect.Contains(p);
    }

    /// <summary>Fills the parent, with optional insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 elementSize, Vector2? elementPivot = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = elementPivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = elementSize;
        return this;
    }

    internal override void CopyPlacementFrom(Transform src)
    {
        base.CopyPlacementFrom(src);
        if (src is not RectTransform r) return;
        anchorMin = r.anchorMin;
        anchorMax = r.anchorMax;
        pivot = r.pivot;
        anchoredPosition = r.anchoredPosition;
        anchoredZ = r.anchoredZ;
        sizeDelta = r.sizeDelta;
    }
}
