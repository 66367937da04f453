namespace Kovra.App.Localisation;

/// <summary>One text of a label in one language; a value, copied rather than shared.</summary>
public struct Translation
{
    public Language key;
    public string value;

    /// <summary>A translation with the empty text.</summary>
    public Translation(Language key) : this(key, "") { }

    public Translation(Language key, string value)
    {
        this.key = key;
        this.value = value ?? "";
    }

    public override readonly string ToString() => key + ":" + value;
}
