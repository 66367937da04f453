namespace Kovra.App.Map;

/// <summary>A category of places as the map site sends it.</summary>
public class ObjectType
{
    public int id;
    public string alias = string.Empty;
    public string name = string.Empty;
    public string str_objects = string.Empty;
    public MapIcone mapIcone = new();
}
