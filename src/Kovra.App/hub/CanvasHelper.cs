using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>The clear-all panel: shows how much downloaded content it would remove.</summary>
public sealed class CanvasHelper : Component
{
    public GameObject? panelClear;
    public Text? textSize;

    public void OnShowClearAll()
    {
        AudioManager.PlaySound(0);
        panelClear?.SetActive(true);
        if (textSize is not null) textSize.text = "(" + DownloadedMegabytes(XmlManager<MapJournal>.Instance?.xmlSet) + "мб)";
    }

    /// <summary>
    /// Megabytes of the effects whose bundle is in their book folder plus the marker databases
    /// that are there, summed in double precision and cut to a whole number.
    /// </summary>
    public static long DownloadedMegabytes(MapJournal? catalogue)
    {
        double sum = 0;
        if (catalogue is null) return 0;
        foreach (var book in catalogue.Journals)
        {
            var folder = ContentStore.BookFolder(book.namePath);
            if (folder is null) continue;
            foreach (var effect in book.Bundles)
            {
                var alias = ContentStore.Checked(effect.alias, "effect alias");
                if (alias is not null && File.Exists(folder + alias + ".pack3d")) sum += effect.size;
                else Debug.Log("Not found file!");
            }
            if (ContentStore.Checked(book.Marker.name, "marker name") is { } m && File.Exists(folder + m + ".dat")) sum += book.Marker.sizeMarker;
        }
        return (long)Math.Truncate(sum);
    }

    public void AudioTap() => AudioManager.PlaySound(0);
}
