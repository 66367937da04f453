using System.Globalization;
using System.Numerics;

namespace ArLib;

/// <summary>The "x,y,z" text form of a vector used by the effect records.</summary>
internal static class RecordVectorText
{
    public static Vector3 Parse(string value, bool logFirst)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0)
        {
            return Vector3.Zero;
        }

        // The text is comma-separated, so the numbers can only use the invariant decimal point.
        var parts = value.Split(',');
        if (parts.Length < 3)
        {
            throw new FormatException($"A vector text needs three comma-separated numbers: \"{value}\".");
        }

        var x = ParsePart(parts[0], value);
        if (logFirst)
        {
            RecordLog.Write(x.ToString(CultureInfo.InvariantCulture) + " X");
        }

        return new Vector3(x, ParsePart(parts[1], value), ParsePart(parts[2], value));
    }

    private static float ParsePart(string part, string whole)
    {
        if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            throw new FormatException($"\"{part}\" in the vector text \"{whole}\" is not a decimal number.");
        }

        return number;
    }
}
