using Kovra.Engine;

namespace ArLib;

/// <summary>
/// A page's content loader: the page's state handler asks it to load the page's effect when the
/// page is found and to let it go when the page is lost. The app's loader derives from it.
/// </summary>
public class MiniGameLoader : Component
{
    /// <summary>Set by the page's state handler while its page is found.</summary>
    public bool loadGame;

    /// <summary>Loads and shows the page's effect.</summary>
    public virtual void LoadAssets() => Debug.Log("MiniGameLoader: load " + name);

    /// <summary>Lets the page's effect go: what does not stay in front of the camera is destroyed.</summary>
    public virtual void UnloadAll() => Debug.Log("MiniGameLoader: unload " + name);
}
