namespace Kovra.Tracking;

/// <summary>Camera focus modes the app asks for.</summary>
public enum FocusMode
{
    Normal = 0,
    TriggerAuto = 1,
    ContinuousAuto = 2,
}
