using Kovra.Engine.Desktop;

namespace Kovra.App.Tests.Hub;

/// <summary>A test that needs a real window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay()) Skip = "No DISPLAY or WAYLAND_DISPLAY: run the window tests under xvfb-run -a dotnet test";
    }
}

/// <summary>A table of cases that need a real window; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay()) Skip = "No DISPLAY or WAYLAND_DISPLAY: run the window tests under xvfb-run -a dotnet test";
    }
}
