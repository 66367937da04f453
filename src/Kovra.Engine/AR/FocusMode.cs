namespace Kovra.Engine.AR;

/// <summary>Camera focus modes the app can ask for.</summary>
public enum FocusMode
{
    Normal = 0,
    /// <summary>One autofocus run, then the lens stays where it ended.</summary>
    TriggerAuto = 1,
    ContinuousAuto = 2,
}
