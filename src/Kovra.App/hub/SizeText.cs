using System.Globalization;
using Kovra.Engine;

namespace Kovra.App.Hub;

/// <summary>
/// Megabytes as the hub shows them: under 10 with one decimal, from 10 on as a whole number,
/// with the decimal sign of the interface language (a comma in Russian and Belarusian, a point
/// in English). Something that is there never shows as nothing: 0.02 MB reads "0,1".
/// </summary>
public static class SizeText
{
    /// <param name="truncate">Cut instead of rounding (the clear-all panel never promises more than it frees).</param>
    public static string Megabytes(double megabytes, bool truncate = false)
    {
        var format = DecimalSign == "." ? PointFormat : CommaFormat;
        if (megabytes <= 0) return "0";
        if (megabytes < 10)
        {
            double tenths = Math.Max(0.1, truncate ? Math.Floor(megabytes * 10) / 10 : Math.Round(megabytes, 1, MidpointRounding.AwayFromZero));
            return tenths >= 10 ? "10" : tenths.ToString("0.0", format);
        }
        return (truncate ? Math.Floor(megabytes) : megabytes).ToString("0", format);
    }

    // Read-only formats of each decimal sign, made once: a hub of thousands of cards formats a size for each.
    private static readonly NumberFormatInfo PointFormat = WithDecimalSign(".");
    private static readonly NumberFormatInfo CommaFormat = WithDecimalSign(",");

    private static NumberFormatInfo WithDecimalSign(string sign)
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberDecimalSeparator = sign;
        return NumberFormatInfo.ReadOnly(format);
    }

    /// <summary>"," unless the interface language (before any is set, the "langName" preference) is English.</summary>
    public static string DecimalSign
        => (Kovra.App.Localisation.LanguageManager.initLang ? Kovra.App.Localisation.LanguageManager.currentGlobalLang == Kovra.App.Localisation.Language.English : PlayerPrefs.GetInt("langName", 0) == 1) ? "." : ",";

    /// <summary>
    /// Megabytes of what lies on disk for one book: each effect whose asset bundle is in its book
    /// folder counts its catalogue size, and the marker database its size when its ".dat" is there.
    /// </summary>
    public static double OnDisk(Kovra.App.Catalogue.JournalSerialized book)
    {
        var folder = ArLib.ContentStore.BookFolder(book.namePath);
        if (folder is null) return 0;
        double sum = 0;
        foreach (var effect in book.Bundles)
        {
            var alias = ArLib.ContentStore.Checked(effect.alias, "effect alias");
            if (alias is not null && File.Exists(folder + alias + ".pack3d")) sum += effect.size;
            else Debug.Log("Not found file!");
        }
        if (ArLib.ContentStore.Checked(book.Marker.name, "marker name") is { } m && File.Exists(folder + m + ".dat")) sum += book.Marker.sizeMarker;
        return sum;
    }
}
