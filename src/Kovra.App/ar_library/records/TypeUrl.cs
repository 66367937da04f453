namespace ArLib;

/// <summary>The kind of a single resource download; it decides the saved file's extension.</summary>
public enum TypeUrl
{
    Gif = 0,
    Video = 1,
    Image = 2,
    Model = 3,
    Audio = 4,
}
