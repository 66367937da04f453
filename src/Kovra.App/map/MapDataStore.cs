namespace Kovra.App.Map;

/// <summary>The place list last loaded from the map site, in the order of its JSON array.</summary>
public class MapDataStore
{
    public List<MapItem> mapItems = [];
}
