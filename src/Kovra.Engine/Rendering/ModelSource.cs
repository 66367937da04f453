namespace Kovra.Engine.Rendering;

/// <summary>
/// Marks an object of a bundle template whose children are a glb model of the bundle: the
/// bundle reader puts the model's node tree under it, and this keeps which model that was.
/// </summary>
public sealed class ModelSource : Component
{
    /// <summary>Asset name of the glb model in the bundle.</summary>
    public string model = "";

    internal override bool HasUpdate => false;
}
