using System.Globalization;

namespace ArLib;

/// <summary>
/// The catalogue's number lists: decimal numbers separated by "|". They are read with the
/// invariant culture (a point before the decimals), whatever the machine's own number format,
/// so that "0.5" means a half on every desktop.
/// </summary>
public static class NumberList
{
    public const char Separator = '|';

    /// <summary>The parts of a list as written (no parsing); an empty text gives none.</summary>
    public static string[] Parts(string? text) => string.IsNullOrEmpty(text) ? [] : text.Split(Separator);

    /// <summary>Every part as a finite number, or false on an empty list or the first part that is not one.</summary>
    public static bool TryParse(string? text, out float[] values)
    {
        var parts = Parts(text);
        values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryNumber(parts[i], out values[i])) return false;
        return parts.Length > 0;
    }

    /// <summary>One part as a finite number.</summary>
    public static bool TryNumber(string? part, out float value)
        => float.TryParse(part?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
