/*
 * Holds a scene's name, flags and root objects; SceneManager creates a new instance for each load.
 */
namespace Kovra.Engine;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    public string name { get; }
    public bool IsPersistent { get; }
    public bool isLoaded { get; internal set; } = true;

    /// <summary>
    /// Returns a copy, so callers can destroy roots while looping over it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    public override string ToString() => name;
}
