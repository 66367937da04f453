using System.Globalization;
using System.Text;
using ArLib;
using Kovra.App.Catalogue;

namespace Kovra.App.Hub;

/// <summary>
/// The stored book record: what of a book is on the phone, kept under the book's namePath as
/// "bookVersion|markerVersion|alias%version%audioVersion%alias%...". Numbers are invariant integers.
/// </summary>
public static class BookRecord
{
    public static string Format(JournalSerialized book)
    {
        var sb = new StringBuilder();
        sb.Append(book.version.ToString(CultureInfo.InvariantCulture)).Append('|')
          .Append(book.Marker.versionMarkers.ToString(CultureInfo.InvariantCulture)).Append('|');
        for (int i = 0; i < book.Bundles.Count; i++)
        {
            var b = book.Bundles[i];
            if (i > 0) sb.Append('%');
            sb.Append(b.alias).Append('%')
              .Append(b.version.ToString(CultureInfo.InvariantCulture)).Append('%')
              .Append(b.versionAudio.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a record into a book with the stored versions and one minimal effect per triple. A
    /// number that does not read counts as 0, so an old or damaged record leads to a fresh download
    /// rather than a crash.
    /// </summary>
    public static JournalSerialized Parse(string saved, out string[] data, out string[] bundleSaveData)
    {
        data = saved.Split('|');
        var local = new JournalSerialized
        {
            version = Int(data[0]),
            Marker = new MarkerSerialized { versionMarkers = data.Length > 1 ? Int(data[1]) : 0 },
            Bundles = new List<BundleSerializedJson>(),
        };
        var field = data.Length > 2 ? data[2] : "";
        bundleSaveData = field.Length == 0 ? [] : field.Split('%');
        for (int i = 0; i + 2 < bundleSaveData.Length; i += 3)
            local.Bundles.Add(new BundleSerializedJson(bundleSaveData[i], Int(bundleSaveData[i + 1]), "", "", "", 0, "", Int(bundleSaveData[i + 2])));
        return local;
    }

    private static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
