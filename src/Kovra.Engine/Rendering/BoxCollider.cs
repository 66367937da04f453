using System.Numerics;

namespace Kovra.Engine.Rendering;

/// <summary>A box in its object's space that ray casts and triggers test against.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool isTrigger;

    internal override bool HasUpdate => false;
}
