/*
 * Holds one tint per control state in init-only properties, so a variant is made by copying the
 * record with changes.
 */
using Kovra.Engine.Media;

namespace Kovra.Engine.UI;

/// <summary>The tints of a control in its states.</summary>
public sealed record ColorBlock
{
    public Color normalColor { get; init; } = Color.white;
    public Color highlightedColor { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor { get; init; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// One shared instance, created once.
    /// </summary>
    public static ColorBlock Default { get; } = new();
}
