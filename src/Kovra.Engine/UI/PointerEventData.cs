using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>One pointer event: where it is, where it was pressed and how far it moved.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    public float scrollDelta { get; internal set; }
    public int button { get; internal set; }
    public bool dragging { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>A copy of this event that moved by <paramref name="moved"/> instead, for a view that hands part of a drag on.</summary>
    public PointerEventData WithDelta(Vector2 moved) => new()
    {
        position = position, pressPosition = pressPosition, delta = moved, scrollDelta = scrollDelta,
        button = button, dragging = dragging, pointerPress = pointerPress, pointerEnter = pointerEnter,
    };
}
