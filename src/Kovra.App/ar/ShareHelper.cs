using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Ar;

/// <summary>
/// The controller of one screenshot-sharing layout. The AR screen asks it to take the current
/// screen when the layout comes up after a turn, and to close when sharing ends.
/// </summary>
public sealed class ShareHelper : Component
{
    /// <summary>The layout took the screen after the last turn.</summary>
    public bool IsScreenSet { get; private set; }

    public void SetScreen()
    {
        IsScreenSet = true;
        Debug.Log("ShareHelper: " + name + " takes the screen");
    }

    public void CloseShare()
    {
        IsScreenSet = false;
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 0;
            group.blocksRaycasts = false;
            group.interactable = false;
        }
    }
}
