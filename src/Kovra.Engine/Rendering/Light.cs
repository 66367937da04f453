using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>A light that shines along its object's forward axis (directional, spot) or all round (point).</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;

    internal override bool HasUpdate => false;
}
