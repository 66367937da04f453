namespace Kovra.App.Hub;

/// <summary>The camera's focus control, as far as the hub needs it; the tracker provides the real one.</summary>
public interface IFocusModeService
{
    void SetFocusMode(FocusMode mode);
}
