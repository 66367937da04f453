namespace Kovra.Engine.Desktop;

/// <summary>How far the pen moves for a character at a font size (pixels, the size being the line height).</summary>
internal interface ITextMetrics
{
    float Advance(int codepoint, float size);
}
