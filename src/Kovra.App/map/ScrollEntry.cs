using Kovra.Engine;

namespace Kovra.App.Map;

/// <summary>A card or a row of the map's lists with how much of it was on screen when last looked at.</summary>
public sealed class ScrollEntry(GameObject button, ItemVisibility vis)
{
    public GameObject button = button;
    public ItemVisibility vis = vis;
}
