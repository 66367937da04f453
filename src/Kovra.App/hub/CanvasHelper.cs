using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Localisation;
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
        double total = DownloadedMegabytes(XmlManager<MapJournal>.Instance?.xmlSet);
        MultiLangComposedText.Show(textSize, () => HubManager.Format(234, SizeText.Megabytes(total, truncate: true)));
    }

    /// <summary>
    /// Megabytes of the effects whose bundle is in their book folder plus the marker databases
    /// that are there, summed in double precision.
    /// </summary>
    public static double DownloadedMegabytes(MapJournal? catalogue)
        => catalogue is null ? 0 : catalogue.Journals.Sum(SizeText.OnDisk);

    public void AudioTap() => AudioManager.PlaySound(0);
}
