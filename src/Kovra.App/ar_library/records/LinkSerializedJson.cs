namespace ArLib;

/// <summary>
/// A link record of an effect; part of the format, read by no component.
/// </summary>
public class LinkSerializedJson
{
    public string parametrObject = string.Empty;

    public string text = string.Empty;

    public string link = string.Empty;


    public string ParametrObject
    {
        get => parametrObject;
        set => parametrObject = value;
    }

    public string Text
    {
        get => text;
        set => text = value;
    }

    public string Link
    {
        get => link;
        set => link = value;
    }
}
