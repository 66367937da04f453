using Kovra.Engine;

namespace Kovra.App.Startup;

/// <summary>
/// The back key on a screen that has nowhere to go back to: one press does nothing visible, a
/// second press within 2 s quits the app. A press the screen used for itself (closing a panel,
/// <see cref="InputController.TakeBackKey"/>) does not count. It drives <see cref="InputController"/>
/// after every screen's own update of the frame, so a screen's back handling comes first.
/// </summary>
public sealed class ApplicationQuitScript : Component
{
    /// <summary>Two presses this close together quit.</summary>
    public const float QuitWindowSeconds = 2f;

    /// <summary>Unscaled time of the last back press.</summary>
    public float prevBackTapTime = float.NegativeInfinity;

    /// <summary>1 while a back press is pending.</summary>
    public int taps;

    protected override void Start() => InputController.BackButtonTapped = AppQuit;

    protected override void LateUpdate()
    {
        InputController.UpdateInput();
        if (Time.unscaledTime - prevBackTapTime > QuitWindowSeconds) taps = 0;
    }

    protected override void OnDestroy()
    {
        if (InputController.BackButtonTapped == AppQuit) InputController.BackButtonTapped = null;
    }

    /// <summary>The back-press handler: the second press within 2 s quits.</summary>
    public void AppQuit()
    {
        if (InputController.BackKeyTaken) return;
        prevBackTapTime = Time.unscaledTime;
        if (taps != 0)
        {
            Quit();
            return;
        }
        taps = 1;
    }

    /// <summary>Quits at once.</summary>
    public void Quit()
    {
        Debug.Log("ApplicationQuitScript: quit");
        Application.Quit(0);
    }
}
