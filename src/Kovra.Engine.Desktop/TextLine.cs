namespace Kovra.Engine.Desktop;

/// <summary>A laid out line: a range of the text's code points, its width and where it starts.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width, float X, float Top);
