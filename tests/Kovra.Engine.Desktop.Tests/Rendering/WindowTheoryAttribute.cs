namespace Kovra.Engine.Desktop.Tests.Rendering;

/// <summary>A theory whose cases each need a real window; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay()) Skip = "No DISPLAY or WAYLAND_DISPLAY: run the window tests under xvfb-run -a dotnet test";
    }
}
