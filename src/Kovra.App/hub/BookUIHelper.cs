using System.Collections;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>The hub's book menu: search toggle, info / how-to / help panels, links and the way back to the menu.</summary>
public sealed class BookUIHelper : Component
{
    public Button? searthBtn;
    public Button? infoBtn;
    public GameObject? inputField;
    public GameObject? imageHeader;
    public GameObject? infoPanel;
    public GameObject? howToUsePanel;
    public GameObject? helpPanel;
    public GameObject? buttonSupport;
    public Text? textVersion;

    private static Kovra.Engine.Services.IAnalytics Analytics => EngineRuntime.Current.Services.Analytics;

    private static MapJournal? Catalogue => XmlManager<MapJournal>.Instance?.xmlSet;

    protected override void Start()
    {
        buttonSupport?.SetActive(Catalogue?.isSupport == true);
        var version = Application.version + "|" + (Catalogue?.version ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (textVersion is not null) textVersion.text = version;
        Debug.Log("App version " + version);
    }

    public void OnSearthBook()
    {
        AudioManager.PlaySound(0);
        var field = inputField?.GetComponent<InputField>();
        if (field is not null)
        {
            field.Select();
            field.text = "";
        }
        Toggle(imageHeader);
        Toggle(searthBtn?.gameObject);
        Toggle(inputField);
        bool shown = inputField?.activeSelf == true;
        if (shown) field?.ActivateInputField();
        Analytics.LogEvent(shown ? "glo_hub_searth_book" : "glo_hub_close_searth_book");
    }

    public void OnInfoBook() => TogglePanel(infoPanel, "glo_hub_info_panel", "glo_hub_close_info_panel");

    public void OnHowToUse() => TogglePanel(howToUsePanel, "glo_hub_how_to_use", "glo_hub_close_how_to_use");

    public void OnHelpBook() => TogglePanel(helpPanel, "glo_hub_help_panel", "glo_hub_close_help_panel");

    private static void TogglePanel(GameObject? panel, string shownEvent, string closedEvent)
    {
        AudioManager.PlaySound(0);
        Toggle(panel);
        Analytics.LogEvent(panel?.activeSelf == true ? shownEvent : closedEvent);
    }

    private static void Toggle(GameObject? go) => go?.SetActive(!go.activeSelf);

    public void OnBackMenu()
    {
        AudioManager.PlaySound(0);
        var scenes = EngineRuntime.Current.Scenes;
        if (scenes.IsRegistered("Menu")) scenes.LoadScene("Menu");
        else Debug.Log("BookUIHelper: the menu screen is not there yet");
        Analytics.LogEvent("glo_hub_back_to_menu");
    }

    public void OnBuyBook()
    {
        AudioManager.PlaySound(0);
        if (Catalogue?.Info.urlBuy is { Length: > 0 } url) Application.OpenURL(url);
        Analytics.LogEvent("glo_hub_buy_book");
    }

    public void OnTestBook()
    {
        AudioManager.PlaySound(0);
        if (Catalogue?.Info.urlTest is { Length: > 0 } url) Application.OpenURL(url);
        Analytics.LogEvent("glo_hub_url_test");
    }

    public void OnFocusMode() => StartCoroutine(Focus());

    private static IEnumerator Focus()
    {
        FocusModes.Current.SetFocusMode(FocusMode.TriggerAuto);
        yield return new WaitForSeconds(1f);
        FocusModes.Current.SetFocusMode(FocusMode.Normal);
    }
}
