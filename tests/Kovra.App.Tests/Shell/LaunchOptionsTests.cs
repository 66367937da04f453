/*
 * Checks that the usage text names the listed options and that settings given on the command line
 * arrive as overrides.
 */
using Kovra.App.Shell;

namespace Kovra.App.Tests.Shell;

/// <summary>The command line the README and --help describe.</summary>
public sealed class LaunchOptionsTests
{
    [Fact]
    public void Help_lists_every_option_the_command_line_takes()
    {
        foreach (var option in new[] { "--data", "--content", "--sample", "--script", "--headless", "--headless-window", "--max-seconds", "--test-catalogue", "--camera", "--set:", "--help" })
            Assert.Contains(option, LaunchOptions.Usage);
        // The setting's name keeps its own colon: only the --set: prefix and the value after \"=\"
        // are split off.
        var o = LaunchOptions.Parse(["--headless-window", "--set:Window:Width=1080", "--set:Content:EmbeddedPort=8123"]);
        Assert.Equal("1080", o.Overrides["Window:Width"]);
        Assert.Equal("8123", o.Overrides["Content:EmbeddedPort"]);
    }
}
