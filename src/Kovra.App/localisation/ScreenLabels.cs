using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Localisation;

/// <summary>
/// The labels of the fixed texts of the start-up screen, the hub and the camera screen, by the path of their object
/// under the screen's canvas (the builders name every object). Texts the screens write while they
/// run (progress, sizes, messages of a failure) are not in here: the code that writes them composes
/// them from labels (<see cref="MultiLangComposedText"/>); the catalogue's own texts stay as they are.
/// </summary>
public static class ScreenLabels
{
    public static readonly IReadOnlyList<(string Path, int Label)> Preloader =
    [
        ("Content/Subtitle", 115), ("Content/buttonReload/Text", 109),
        ("imageUpdateApp/Card/Title", 110), ("imageUpdateApp/Card/UpdateAppBtn/Text", 111), ("imageUpdateApp/Card/UpdateAppSkipBtn/Text", 112),
        ("imagePrivacyNotice/Card/Title", 101), ("imagePrivacyNotice/Card/Message", 117),
        ("imagePrivacyNotice/Card/AcceptedPrivacyNotice/Text", 102), ("imagePrivacyNotice/Card/GoPrivacyNotice/Text", 103),
    ];

    public static readonly IReadOnlyList<(string Path, int Label)> Hub =
    [
        ("Header/imageHeader/Title", 201), ("Header/searthBtn/Text", 202), ("Header/MenuButton/Text", 203), ("Header/inputField/Placeholder", 223),
        ("bookMenu/Card/OnHowToUse/Text", 219), ("bookMenu/Card/OnHelpBook/Text", 216), ("bookMenu/Card/OnInfoBook/Text", 218),
        ("bookMenu/Card/OnShowAndHidePopup/Text", 210), ("bookMenu/Card/OnBuyBook/Text", 221), ("bookMenu/Card/OnTestBook/Text", 222),
        ("bookMenu/Card/buttonSupport/Text", 217), ("bookMenu/Card/OnShowClearAll/Text", 211), ("bookMenu/Card/OnBackMenu/Text", 214),
        ("bookMenu/Card/CloseMenu/Text", 215),
        ("infoPanel/Card/Title", 218), ("infoPanel/Card/CloseinfoPanel/Text", 215),
        ("helpPanel/Card/Title", 216), ("helpPanel/Card/ClosehelpPanel/Text", 215),
        ("howToUsePanel/Title", 219), ("howToUsePanel/ScrollPrev/Text", 301), ("howToUsePanel/ScrollNext/Text", 220),
        ("popupStorage/Card/Title", 210), ("popupStorage/Card/CloseStorage/Text", 215),
        ("panelClear/Card/Title", 212), ("panelClear/Card/ClearBookContainer/Text", 206), ("panelClear/Card/ClosePanelClear/Text", 227),
        ("panelInternet/Card/Title", 108), ("panelInternet/Card/CloseInternet/Text", 303),
        ("panelMessage/Card/ButtonPopupOne/Text", 226), ("panelMessage/Card/ButtonPopupTwo/Text", 227),
        ("panelMessage/Card/progressGroup/ProgressBarTextLabel", 241), ("panelMessage/Card/panelInfoInternet", 108),
        ("LoadBook/LoadBookText", 225), ("infoPanel/Card/Message", 242), ("helpPanel/Card/Message", 243), ("panelClear/Card/Message", 244),
        ("howToUsePanel/menuContainer/Page1/Card/Text", 245), ("howToUsePanel/menuContainer/Page2/Card/Text", 246),
        ("howToUsePanel/menuContainer/Page3/Card/Text", 247), ("howToUsePanel/menuContainer/Page4/Card/Text", 248),
        // The card templates: every card made from them carries the binding.
        ("Templates/journalContainer/OpenUIBook/Text", 205), ("Templates/journalContainer/btnUpdate/Text", 230),
        ("Templates/journalContainer/btnDelete/Text", 206),
        ("Templates/journalContainerOpened/btnPlay/Text", 207), ("Templates/journalContainerOpened/btnUpdate/Text", 230),
        ("Templates/journalContainerOpened/btnDelete/Text", 206),
    ];

    public static readonly IReadOnlyList<(string Path, int Label)> Main =
    [
        ("border/borderText", 302), ("screenShare/OnBackHub/Text", 301), ("screenShare/helpButton/Text", 216),
        ("screenShare/buttonSupport/Text", 217), ("screenShare/uiDeleteGO/Text", 206),
        ("instructionPanel/CloseInstructionPanel/Text", 303), ("statisticsPanel/CloseStatisticsPanel/Text", 215),
        ("popupMessageInternet/OnPopupInternet/Text", 215), ("goImageMarker/ReloadButton/Text", 109),
        ("instruction", 313), ("instructionPanel/Text", 314), ("statisticsPanel/Text", 315), ("popupMessageInternet/Text", 316),
        ("instructionMarker/Text", 306), ("statisticsMarkerPanel/Text", 311), ("magnetNotPanel/Text", 312),
    ];

    /// <summary>Binds each text of the table found under <paramref name="canvas"/>; a path that is not there is passed over.</summary>
    public static void Bind(GameObject canvas, IReadOnlyList<(string Path, int Label)> table)
    {
        foreach (var (path, label) in table)
            if (canvas.transform.Find(path)?.gameObject.GetComponent<Text>() is { } text) LabelBinding.Bind(text, label);
    }
}
