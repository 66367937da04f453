namespace Kovra.App.Hub;

/// <summary>The kind of a hub popup.</summary>
public enum TypeMessage
{
    Internet = 0,
    Remove = 1,
    Update = 2,
    Load = 3,
}
