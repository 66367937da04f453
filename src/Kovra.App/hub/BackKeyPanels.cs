using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;

namespace Kovra.App.Hub;

/// <summary>
/// The back key (Escape) on a screen of panels: it presses the close control of the first open
/// panel in <see cref="panels"/> (the topmost first), so Escape does exactly what that panel's
/// "×" or "Закрыть" does. With no panel open it does nothing.
/// </summary>
public sealed class BackKeyPanels : Component
{
    /// <summary>Panel and the name of its close control below it, topmost first.</summary>
    public List<(GameObject Panel, string Close)> panels = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>Closes the topmost open panel; false when none was open.</summary>
    public bool Back()
    {
        foreach (var (panel, close) in panels)
        {
            if (panel is null || !panel || !panel.activeInHierarchy) continue;
            var button = panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == close && b.isActiveAndEnabled);
            if (button is null) continue;
            button.Press();
            // The press closed a panel: it is not the first of the two that quit the app.
            Startup.InputController.TakeBackKey();
            return true;
        }
        return false;
    }
}
