namespace ArLib;

/// <summary>
/// A gallery entry of an effect; part of the format, read by no component.
/// </summary>
public class GallerySerializedJson
{
    public string url = string.Empty;


    public string Url
    {
        get => url;
        set => url = value;
    }
}
