using System.Globalization;

namespace Kovra.App.Utilities;

/// <summary>
/// The stored day counter "MM/dd/yyyy$N": a date and the number of times on that day. Written and
/// read with the invariant culture, so a change of the machine's locale never breaks it.
/// </summary>
public static class DayCounter
{
    public const string DateFormat = "MM/dd/yyyy";

    public static string Format(DateTime day, int count)
        => day.ToString(DateFormat, CultureInfo.InvariantCulture) + "$" + count.ToString(CultureInfo.InvariantCulture);

    public static string FormatDate(DateTime day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored counter; false when it is not in the stored form.</summary>
    public static bool TryParse(string? stored, out DateTime day, out int count)
    {
        day = default;
        count = 0;
        if (string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('$');
        if (parts.Length < 2) return false;
        return DateTime.TryParseExact(parts[0], DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out count);
    }
}
