namespace Kovra.App.Map;

/// <summary>
/// The places of the list grouped for the map's lists: a category by its display name, in the
/// order the list first names it, with the icon named by the category's alias ("default" for a
/// category without one). Places without a category name go under "Другое".
/// </summary>
public sealed class MapCategories
{
    public const string Other = "Другое";

    private MapCategories(OrderedDictionary<string, List<MapItem>> places, List<string> names, List<string> icons)
    {
        Places = places;
        Names = names;
        Icons = icons;
    }

    /// <summary>Category name to its places, in the list's order.</summary>
    public OrderedDictionary<string, List<MapItem>> Places { get; }

    /// <summary>The category names for the category strip.</summary>
    public List<string> Names { get; }

    /// <summary>The icon name of each category, at the same index as its name.</summary>
    public List<string> Icons { get; }

    public int PlaceCount => Places.Values.Sum(p => p.Count);

    public static MapCategories Group(IEnumerable<MapItem> items)
    {
        var places = new OrderedDictionary<string, List<MapItem>>(StringComparer.Ordinal);
        var icons = new List<string>();
        foreach (var item in items)
        {
            var name = string.IsNullOrWhiteSpace(item.objectType.name) ? Other : item.objectType.name.Trim();
            if (!places.TryGetValue(name, out var list))
            {
                places.Add(name, list = []);
                var alias = item.objectType.alias;
                icons.Add(string.IsNullOrWhiteSpace(alias) ? HorizontalScrollScript.DefaultIcon : alias.Trim());
            }
            list.Add(item);
        }
        return new MapCategories(places, [.. places.Keys], icons);
    }
}
