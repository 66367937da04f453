namespace Kovra.App.Map;

/// <summary>An icon of the map site: its address and its size in pixels.</summary>
public class MapIcone
{
    public string url = string.Empty;
    public int width;
    public int height;
}
