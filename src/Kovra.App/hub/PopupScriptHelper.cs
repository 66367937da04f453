using System.Globalization;
using Kovra.App.Localisation;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>A popup panel's parts, and the small show / hide operations of the hub's panels.</summary>
public sealed class PopupScriptHelper : Component
{
    public Button[] buttonPopup = [];
    public GameObject? textPopup;
    public GameObject? textSize;
    public Text? size;
    public GameObject? textDelete;
    public GameObject? panelInfoInternet;
    public Image? progressBarImage;
    public Text? progressBarText;

    /// <summary>Toggles the panel; when shown, it tells how many megabytes the downloaded books take on disk.</summary>
    public void OnShowAndHidePopup()
    {
        gameObject.SetActive(!gameObject.activeSelf);
        if (!gameObject.activeSelf) return;
        double total = CanvasHelper.DownloadedMegabytes(ArLib.XmlManager<Kovra.App.Catalogue.MapJournal>.Instance?.xmlSet);
        Debug.Log(total.ToString(CultureInfo.InvariantCulture));
        MultiLangComposedText.Show(size, () => HubManager.Format(233, SizeText.Megabytes(total)));
    }

    public void OnShowAndHide() => gameObject.SetActive(!gameObject.activeSelf);

    public void OnClearCache() => gameObject.SetActive(!gameObject.activeSelf);
}
