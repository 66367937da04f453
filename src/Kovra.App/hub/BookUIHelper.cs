/*
 * Drives the hub's book menu: on start it decides from the catalogue which link controls to show
 * and writes the version text, and afterwards its public handlers each react to one control. The
 * handlers play sound 0 first, except the focus one, then flip a panel, open a catalogue link or
 * load the menu scene, and most report an analytics event. Whether a panel is open is held only in
 * its object's active flag, so the event name is picked after the flip.
 */
using System.Collections;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Localisation;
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
    public GameObject? buttonBuy;
    public GameObject? buttonTest;
    public ScrollContent? pager;
    public MenuColumn? menuColumn;

    private static Kovra.Engine.Services.IAnalytics Analytics => EngineRuntime.Current.Services.Analytics;

    /// <summary>
    /// Looked up anew on each use; null while there is no manager instance or no document, which
    /// callers must allow for.
    /// </summary>
    private static MapJournal? Catalogue => XmlManager<MapJournal>.Instance?.xmlSet;

    protected override void Start()
    {
        // Without a catalogue this is null, and the three link controls below are hidden.
        var info = Catalogue?.Info;
        // A control is shown only when it can do what its label says: the links need an address.
        buttonSupport?.SetActive(Catalogue?.isSupport == true && !string.IsNullOrEmpty(info?.urlSupport));
        buttonBuy?.SetActive(!string.IsNullOrEmpty(info?.urlBuy));
        buttonTest?.SetActive(!string.IsNullOrEmpty(info?.urlTest));
        // Runs after the SetActive calls above, so the column is arranged with the final set of
        // visible controls.
        menuColumn?.Arrange();
        // A missing catalogue counts as revision 0, so app version 1.4.2 is logged as "1.4.2|0".
        var catalogueVersion = (Catalogue?.version ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var version = Application.version + "|" + catalogueVersion;
        MultiLangComposedText.Show(textVersion, () => HubManager.Format(236, Application.version, catalogueVersion));
        Debug.Log("App version " + version);
    }

    /// <summary>The support control: the catalogue's support page.</summary>
    public void OnSupport()
    {
        AudioManager.PlaySound(0);
        if (Catalogue?.Info.urlSupport is { Length: > 0 } url) Application.OpenURL(url);
    }

    public void OnSearthBook()
    {
        AudioManager.PlaySound(0);
        bool shown = ToggleSearchField(inputField, imageHeader, searthBtn);
        Analytics.LogEvent(shown ? "glo_hub_searth_book" : "glo_hub_close_searth_book");
    }

    public void OnInfoBook() => TogglePanel(infoPanel, "glo_hub_info_panel", "glo_hub_close_info_panel");

    public void OnHowToUse()
    {
        TogglePanel(howToUsePanel, "glo_hub_how_to_use", "glo_hub_close_how_to_use");
        // The pager opens on its first page, laid out for the screen as it is now.
        if (howToUsePanel?.activeSelf == true) pager?.Relayout(toFirst: true);
    }

    public void OnHelpBook() => TogglePanel(helpPanel, "glo_hub_help_panel", "glo_hub_close_help_panel");

    /// <summary>
    /// The flag is read after the flip: a panel that was hidden reports shownEvent, an open one
    /// closedEvent. A panel that is not set also reports closedEvent.
    /// </summary>
    private static void TogglePanel(GameObject? panel, string shownEvent, string closedEvent)
    {
        AudioManager.PlaySound(0);
        Toggle(panel);
        Analytics.LogEvent(panel?.activeSelf == true ? shownEvent : closedEvent);
    }

    private static void Toggle(GameObject? go) => go?.SetActive(!go.activeSelf);

    /// <summary>
    /// Shows a header's search field in its title's place (emptied, with the keyboard), or puts the title
    /// back; true when the field is now shown.
    /// </summary>
    internal static bool ToggleSearchField(GameObject? inputField, GameObject? imageHeader, Button? searthBtn)
    {
        var field = inputField?.GetComponent<InputField>();
        if (field is not null)
        {
            field.Select();
            field.text = "";
        }
        // These are flips, not fixed states, so title and button must start opposite to the field:
        // on, on, off becomes off, off, on, and the next call restores them.
        Toggle(imageHeader);
        Toggle(searthBtn?.gameObject);
        Toggle(inputField);
        bool shown = inputField?.activeSelf == true;
        // Done only after the flip, so the keyboard is asked for when the field is shown and not
        // when it is being put away.
        if (shown) field?.ActivateInputField();
        return shown;
    }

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
        // Logged on each press, even when there was no address to open.
        Analytics.LogEvent("glo_hub_buy_book");
    }

    public void OnTestBook()
    {
        AudioManager.PlaySound(0);
        if (Catalogue?.Info.urlTest is { Length: > 0 } url) Application.OpenURL(url);
        Analytics.LogEvent("glo_hub_url_test");
    }

    public void OnFocusMode() => StartCoroutine(Focus());

    /// <summary>
    /// Switches to triggered autofocus, waits one second, then returns to normal mode; as a
    /// coroutine it does not block the screen meanwhile.
    /// </summary>
    private static IEnumerator Focus()
    {
        FocusModes.Current.SetFocusMode(FocusMode.TriggerAuto);
        yield return new WaitForSeconds(1f);
        FocusModes.Current.SetFocusMode(FocusMode.Normal);
    }
}
