namespace Kovra.App.Localisation;

public static class Extensions
{
    /// <summary>Lines of a text: 0 when it is missing or empty, else one more than its line feeds (carriage returns do not count).</summary>
    public static int LinesCount(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int lines = 1;
        foreach (var c in str)
            if (c == '\n') lines++;
        return lines;
    }
}
