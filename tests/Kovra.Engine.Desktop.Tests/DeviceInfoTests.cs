/*
 * Checks how the desktop's device facts are parsed, mostly against a small imitation of the Linux
 * /etc, /proc and /sys trees. Each test writes the files it needs below a temporary root, hands
 * that root to DesktopDeviceInfo and compares what Read returns. Graphics facts do not come from
 * those files but from an open window, so their test runs on the window thread.
 */
using Kovra.Engine.Services;

namespace Kovra.Engine.Desktop.Tests;

/// <summary>The desktop's device facts, read from a made-up system tree and from a real window's OpenGL context.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with an empty tree and
    /// deletes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("kovra-sys-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// A capacity in percent becomes a fraction, with or without a trailing newline: "57\n" gives
    /// 0.57. A capacity that is no number gives -1 while the status is still read, and "Not
    /// charging" loses its space.
    /// </summary>
    [Theory]
    [InlineData("57\n", "Discharging\n", 0.57f, "Discharging")]
    [InlineData("100", "Full", 1f, "Full")]
    [InlineData("80", "Not charging", 0.8f, "NotCharging")]
    [InlineData("garbage", "Charging", -1f, "Charging")]
    public void Battery_is_read_from_the_first_battery_supply(string capacity, string status, float level, string state)
    {
        // The mains adapter is also a power supply and has no capacity, so the reader must go by
        // the type file to reach BAT0.
        Write("sys/class/power_supply/AC/type", "Mains\n");
        Write("sys/class/power_supply/AC/online", "1\n");
        Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Write("sys/class/power_supply/BAT0/capacity", capacity);
        Write("sys/class/power_supply/BAT0/status", status);

        var facts = new DesktopDeviceInfo(_root).Read();

        Assert.Equal(level, facts.BatteryLevel, 3);
        Assert.Equal(state, facts.BatteryStatus);
    }

    [Fact]
    public void Machine_without_a_battery_tells_minus_one_and_unknown_values_stay_empty()
    {
        Write("sys/class/power_supply/AC/type", "Mains\n");

        var facts = new DesktopDeviceInfo(_root).Read();

        Assert.Equal(-1f, facts.BatteryLevel);
        Assert.Equal("Unknown", facts.BatteryStatus);
        // Facts whose source file is missing are null rather than empty or zero, so callers can
        // tell unknown from a real value.
        Assert.Null(facts.SystemMemorySize);
        Assert.Null(facts.ProcessorType);
        Assert.Null(facts.DeviceModel);
        Assert.Null(facts.DeviceName);
        Assert.Null(facts.GraphicsDeviceName);
        // The processor count comes from the .NET runtime, so it is known even with an almost
        // empty tree.
        Assert.Equal(Environment.ProcessorCount, facts.ProcessorCount);
        Assert.False(facts.SupportsGyroscope);
    }

    [Fact]
    public void System_processor_and_memory_come_from_os_release_and_proc()
    {
        Write("etc/os-release", "NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 13 (trixie)\"\n");
        Write("proc/meminfo", "MemTotal:       16314208 kB\nMemFree:         1234 kB\n");
        Write("proc/cpuinfo", "processor\t: 0\nmodel name\t: AMD Ryzen 7 5800U with Radeon Graphics\ncpu MHz\t\t: 1397.240\n");
        Write("sys/class/dmi/id/product_name", "ThinkPad T14 Gen 2a\n");
        Write("proc/sys/kernel/osrelease", "6.12.8-amd64\n");

        var facts = new DesktopDeviceInfo(_root).Read();

        Assert.Equal("Debian GNU/Linux 13 (trixie) (Linux 6.12.8-amd64)", facts.OperatingSystem);
        Assert.Equal("Linux", facts.OperatingSystemFamily);
        // 16314208 kB / 1024 is 15931.8, and the fraction is cut off, not rounded. The clock of
        // 1397.240 MHz below likewise becomes 1397.
        Assert.Equal(15931, facts.SystemMemorySize);
        Assert.Equal("AMD Ryzen 7 5800U with Radeon Graphics", facts.ProcessorType);
        Assert.Equal(1397, facts.ProcessorFrequency);
        Assert.Equal("ThinkPad T14 Gen 2a", facts.DeviceModel);
        Assert.Equal("Desktop", facts.DeviceType);
    }

    [Fact]
    public void This_machine_reads_without_failing()
    {
        var facts = new DesktopDeviceInfo().Read();
        // The real machine may or may not have a battery, so only the range is fixed: -1, or a
        // fraction from 0 to 1.
        Assert.True(facts.BatteryLevel is -1 or (>= 0 and <= 1));
        Assert.NotNull(facts.OperatingSystem);
    }

    [WindowFact]
    public void Graphics_strings_come_from_the_open_window()
    {
        WindowThread.Run(() =>
        {
            using var s = new WindowScene();
            s.Host.Open();
            var facts = new DesktopDeviceInfo(_root).Read();
            Assert.StartsWith("OpenGL ", facts.GraphicsDeviceVersion, StringComparison.Ordinal);
            Assert.False(string.IsNullOrWhiteSpace(facts.GraphicsDeviceName));
            Assert.False(string.IsNullOrWhiteSpace(facts.GraphicsDeviceVendor));
            Assert.True(facts.MaxTextureSize >= 1024);
        });
    }
}
