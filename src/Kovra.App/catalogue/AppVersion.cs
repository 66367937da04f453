namespace Kovra.App.Catalogue;

/// <summary>
/// Compares the running app's version with the catalogue's <c>appVersion</c> (dotted decimal
/// integers such as 1.4.2) to decide whether the update notice applies.
/// </summary>
public static class AppVersion
{
    /// <summary>
    /// True when <paramref name="running"/> is older than <paramref name="published"/>.
    /// Texts with a different number of parts never count as older (1.2 against 1.2.0, 1.9.1
    /// against 1.9), and parts are compared as numbers from the left (1.10.0 is newer than 1.9.9).
    /// </summary>
    /// <remarks>
    /// A part that is not a plain decimal integer (empty, a sign, spaces, letters) in either text
    /// makes the comparison fail, which reads as "not older": a malformed version published by
    /// the server must never lock users behind an update notice, and it must never throw at start-up.
    /// Parts are compared by their digits, so numbers of any length work.
    /// </remarks>
    public static bool IsOlder(string? running, string? published)
    {
        if (string.IsNullOrEmpty(running) || string.IsNullOrEmpty(published))
        {
            return false;
        }

        var mine = running.Split('.');
        var theirs = published.Split('.');
        if (mine.Length != theirs.Length || !mine.All(IsDecimalInteger) || !theirs.All(IsDecimalInteger))
        {
            return false;
        }

        for (var i = 0; i < mine.Length; i++)
        {
            var order = CompareDigits(mine[i], theirs[i]);
            if (order != 0)
            {
                return order < 0;
            }
        }

        return false;
    }

    private static bool IsDecimalInteger(string part) => part.Length > 0 && part.All(char.IsAsciiDigit);

    private static int CompareDigits(string a, string b)
    {
        var x = a.AsSpan().TrimStart('0');
        var y = b.AsSpan().TrimStart('0');
        return x.Length != y.Length ? x.Length.CompareTo(y.Length) : x.SequenceCompareTo(y);
    }
}
