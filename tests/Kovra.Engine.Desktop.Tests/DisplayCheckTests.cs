/*
 * Checks the test for a display that comes before a window is opened, and the refusal that follows
 * without one. Both get their answer through a delegate, so the results do not depend on the
 * machine's own environment.
 */
namespace Kovra.Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// Null, empty and blank values count as unset, and one usable variable is enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData("  ", null, false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "wayland-0", true)]
    public void ADisplayIsThereWhenEitherVariableIsSet(string? display, string? wayland, bool expected)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env));
    }

    [Fact]
    public void OpeningWithoutADisplayFailsWithAMessageInsteadOfCrashing()
    {
        using var runtime = new EngineRuntime(new Services.EngineServices { DataPath = Path.GetTempPath() });
        using var host = new DesktopHost(runtime) { DisplayPresent = () => false };
        var e = Assert.Throws<InvalidOperationException>(host.Open);
        Assert.Contains("DISPLAY", e.Message);
        Assert.False(host.IsOpen);
        Assert.Null(runtime.ScreenCapture);
    }
}
