using Kovra.Engine;

namespace Kovra.App.Ar;

/// <summary>The screen button of an audio or animation tip.</summary>
public sealed class TipsUI : Component
{
    public TipsObject? obj;
    public int spriteIndex;
    public bool isActive;
}
