namespace Kovra.Engine;

/// <summary>A field value that holds references into its object tree and can be copied with them remapped.</summary>
public interface IRemappable
{
    object CloneRemapped(Func<EngineObject, EngineObject> remap);
}
