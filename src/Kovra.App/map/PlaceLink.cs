using Kovra.Engine;

namespace Kovra.App.Map;

/// <summary>On a place card: a press opens the place's page in the browser when it has an http or https page.</summary>
public sealed class PlaceLink : Component
{
    public MapItem? item;

    public void OpenPlace()
    {
        Ar.AudioManager.PlaySound(0);
        if (item is null) return;
        if (MapAddresses.Page(item) is { } page) Application.OpenURL(page);
        else Debug.Log("PlaceLink: " + item.name + " has no web page");
    }
}
