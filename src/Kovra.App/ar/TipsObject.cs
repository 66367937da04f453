using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>One content point tip placed on an effect: what it opens and how its button looks.</summary>
public sealed class TipsObject : Component
{
    public TypeTips type;
    public int spriteIndex;
    public bool isActive;

    /// <summary>For TEXT a title and a body joined by "|", for TEXTMONO a plain text.</summary>
    public string textTip = "";

    /// <summary>Path of the tip's video, audio or photo file.</summary>
    public string urlContent = "";
}
