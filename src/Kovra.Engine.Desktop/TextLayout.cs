using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop;

/// <summary>
/// A text set into its rectangle: the font size used (smaller than asked when best fit had to
/// shrink it), the code points and the lines, each placed in pixels from the rectangle's top
/// left corner with y down. Independent of the GPU so wrapping and alignment can be checked alone.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(float size, int[] codepoints, List<TextLine> lines, float blockHeight)
    {
        Size = size;
        Codepoints = codepoints;
        Lines = lines;
        BlockHeight = blockHeight;
    }

    public float Size { get; }
    public int[] Codepoints { get; }
    public List<TextLine> Lines { get; }
    public float BlockHeight { get; }

    public static TextLayout Build(string text, float size, float width, float height, bool wrap, bool bestFit, float minSize,
        float lineSpacing, TextAnchor alignment, ITextMetrics metrics)
    {
        var cps = ToCodepoints(text);
        if (lineSpacing <= 0) lineSpacing = 1;
        size = Math.Max(1f, size);
        if (bestFit && !Fits(cps, size, width, height, wrap, lineSpacing, metrics))
        {
            // Largest whole pixel size that fits, searched between the smallest allowed and the asked size.
            int lo = (int)Math.Max(1, MathF.Floor(Math.Min(minSize, size))), hi = (int)MathF.Floor(size);
            float found = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(cps, mid, width, height, wrap, lineSpacing, metrics))
                {
                    found = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
            size = found;
        }
        var ranges = Break(cps, size, width, wrap, metrics);
        int n = ranges.Count;
        float block = n == 0 ? 0 : size + (n - 1) * size * lineSpacing;
        float top = Vertical(alignment) switch
        {
            0 => 0,
            1 => (height - block) / 2,
            _ => height - block,
        };
        var lines = new List<TextLine>(n);
        for (int i = 0; i < n; i++)
        {
            var (start, length, w) = ranges[i];
            float x = Horizontal(alignment) switch
            {
                0 => 0,
                1 => (width - w) / 2,
                _ => width - w,
            };
            lines.Add(new TextLine(start, length, w, x, top + i * size * lineSpacing));
        }
        return new TextLayout(size, cps, lines, block);
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;

    private static bool Fits(int[] cps, float size, float width, float height, bool wrap, float lineSpacing, ITextMetrics metrics)
    {
        var ranges = Break(cps, size, width, wrap, metrics);
        int n = ranges.Count;
        float block = n == 0 ? 0 : size + (n - 1) * size * lineSpacing;
        if (block > height + 0.01f) return false;
        foreach (var (_, _, w) in ranges)
            if (w > width + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Hard line breaks always; with wrapping, greedy breaks at spaces, and a word longer than
    /// the whole width is cut between characters rather than running out of the rectangle.
    /// Spaces at a break belong to neither line.
    /// </summary>
    internal static List<(int Start, int Length, float Width)> Break(int[] cps, float size, float width, bool wrap, ITextMetrics metrics)
    {
        var lines = new List<(int, int, float)>();
        int paragraph = 0;
        for (int i = 0; i <= cps.Length; i++)
        {
            if (i < cps.Length && cps[i] != '\n') continue;
            int end = i > paragraph && cps[i - 1] == '\r' ? i - 1 : i;
            if (wrap) WrapParagraph(cps, paragraph, end, size, width, metrics, lines);
            else lines.Add((paragraph, end - paragraph, Measure(cps, paragraph, end, size, metrics)));
            paragraph = i + 1;
        }
        return lines;
    }

    private static void WrapParagraph(int[] cps, int from, int to, float size, float width, ITextMetrics metrics, List<(int, int, float)> lines)
    {
        int lineStart = from, lineEnd = from;
        float lineWidth = 0;
        bool lineEmpty = true;
        int i = from;
        while (i < to)
        {
            int spaceStart = i;
            while (i < to && IsSpace(cps[i])) i++;
            int wordStart = i;
            while (i < to && !IsSpace(cps[i])) i++;
            int wordEnd = i;
            float spaces = Measure(cps, spaceStart, wordStart, size, metrics);
            float word = Measure(cps, wordStart, wordEnd, size, metrics);
            if (wordStart == wordEnd)
            {
                // Trailing spaces of the paragraph: they stay on the line but are never what pushes it to wrap.
                if (lineEmpty) lineStart = spaceStart;
                break;
            }
            if (lineEmpty)
            {
                // Leading spaces of a paragraph are kept, as typed.
                float lead = spaceStart == from ? spaces : 0;
                int start = spaceStart == from ? spaceStart : wordStart;
                if (lead + word <= width + 0.01f)
                {
                    lineStart = start;
                    lineEnd = wordEnd;
                    lineWidth = lead + word;
                    lineEmpty = false;
                    continue;
                }
                CutWord(cps, start, wordEnd, size, width, metrics, lines, out lineStart, out lineEnd, out lineWidth);
                lineEmpty = false;
                continue;
            }
            if (lineWidth + spaces + word <= width + 0.01f)
            {
                lineEnd = wordEnd;
                lineWidth += spaces + word;
                continue;
            }
            lines.Add((lineStart, lineEnd - lineStart, lineWidth));
            if (word <= width + 0.01f)
            {
                lineStart = wordStart;
                lineEnd = wordEnd;
                lineWidth = word;
            }
            else CutWord(cps, wordStart, wordEnd, size, width, metrics, lines, out lineStart, out lineEnd, out lineWidth);
        }
        lines.Add((lineStart, Math.Max(0, lineEnd - lineStart), lineWidth));
    }

    /// <summary>Emits full-width pieces of an over-long word; the last piece stays open for the next word.</summary>
    private static void CutWord(int[] cps, int from, int to, float size, float width, ITextMetrics metrics, List<(int, int, float)> lines,
        out int restStart, out int restEnd, out float restWidth)
    {
        int start = from;
        float w = 0;
        for (int i = from; i < to; i++)
        {
            float a = metrics.Advance(cps[i], size);
            if (w + a > width + 0.01f && i > start)
            {
                lines.Add((start, i - start, w));
                start = i;
                w = 0;
            }
            w += a;
        }
        restStart = start;
        restEnd = to;
        restWidth = w;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t';

    internal static float Measure(int[] cps, int from, int to, float size, ITextMetrics metrics)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += metrics.Advance(cps[i], size);
        return w;
    }

    internal static int[] ToCodepoints(string text)
    {
        var list = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                list.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else list.Add(text[i]);
        }
        return list.ToArray();
    }
}
