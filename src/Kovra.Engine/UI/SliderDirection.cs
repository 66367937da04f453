namespace Kovra.Engine.UI;

/// <summary>Which way a <see cref="Slider"/> runs from its smallest value to its largest.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
}
