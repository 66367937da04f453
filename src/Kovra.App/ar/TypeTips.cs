namespace Kovra.App.Ar;

/// <summary>The kind of a content point tip.</summary>
public enum TypeTips
{
    PHOTO = 0,
    VIDEO = 1,
    AUDIO = 2,
    ANIMATION = 3,
    TEXT = 4,
    TEXTMONO = 5,
}
