namespace Kovra.App.Hub;

/// <summary>Camera focus modes the app asks for.</summary>
public enum FocusMode
{
    Normal,
    TriggerAuto,
    ContinuousAuto,
}
