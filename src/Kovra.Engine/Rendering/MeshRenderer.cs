namespace Kovra.Engine.Rendering;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with a material. <see cref="material"/> gives
/// this renderer its own copy on first use, so changing it leaves the template and other copies
/// alone; <see cref="sharedMaterial"/> is the one they share.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material? sharedMaterial;
    public bool castShadows = true;

    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            // The owner lives on the material, not here: a copy of this component made from a
            // template still points at the template's material and must make its own.
            if (!ReferenceEquals(sharedMaterial.Owner, this)) sharedMaterial = new Material(sharedMaterial) { Owner = this };
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            if (value is not null && value.Owner is null) value.Owner = this;
        }
    }

    internal override bool HasUpdate => false;
}
