using Kovra.App.Ar;
using Kovra.App.BugReport;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace Kovra.App.Shell;

/// <summary>
/// The start menu's back key (Escape) and ways to the library and to the city map: the key closes the topmost open
/// layer first (parent gate, result popup, clear-cache question, help panel, side menu) and leads
/// to the library only when none is open.
/// </summary>
public sealed class MenuBackKey : Component
{
    public string targetScene = "";
    public ParentGate? gate;
    public BugReportController? form;
    public ButtonsStart? buttons;
    public onHelp? help;
    public ButtonContainer? side;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    public void Back()
    {
        if (gate?.parentBG is { activeSelf: true }) gate.HideParetnGate();
        else if (form?.popupPanel is { activeSelf: true }) form.ClosePopup();
        else if (buttons?.panelClearCache is { activeSelf: true }) buttons.CancelClearChache();
        else if (help?.help is { activeSelf: true })
        {
            AudioManager.PlaySound(0);
            help.SupportOff();
        }
        else if (side is { menuBool: true }) side.Menu();
        else ToLibrary();
    }

    /// <summary>The scene of the city map.</summary>
    public string mapScene = "";

    public void ToMap()
    {
        AudioManager.PlaySound(0);
        if (mapScene.Length > 0) EngineRuntime.Current.Scenes.LoadScene(mapScene);
    }

    public void ToLibrary()
    {
        AudioManager.PlaySound(0);
        if (targetScene.Length > 0) EngineRuntime.Current.Scenes.LoadScene(targetScene);
    }
}
