using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;

namespace Kovra.App.Map;

/// <summary>
/// The map screen's menu: the way back to the start menu and the search field in the header. The
/// back key closes an open search field first, and leads to the start menu when none is open.
/// </summary>
public sealed class MapHelper : Component
{
    public const string MenuScene = "Menu";

    public GameObject? inputField;
    public GameObject? imageHeader;
    public Button? searthBtn;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (inputField is { activeSelf: true }) OnSearthBook();
        else OnMenuBack();
    }

    public void OnMenuBack()
    {
        AudioManager.PlaySound(0);
        EngineRuntime.Current.Scenes.LoadScene(MenuScene);
    }

    /// <summary>Shows the search field in the title's place (empty, with the keyboard), or puts the title back.</summary>
    public void OnSearthBook()
    {
        AudioManager.PlaySound(0);
        bool shown = Hub.BookUIHelper.ToggleSearchField(inputField, imageHeader, searthBtn);
        EngineRuntime.Current.Services.Analytics.LogEvent(shown ? "glo_hub_searth_book" : "glo_hub_close_searth_book");
    }
}
