/*
 * Gathers device facts by reading small system text files under a root folder and by asking OpenGL
 * for its strings and limits. Read collects the battery, memory and processor first, fills one
 * DeviceFacts from them, then passes it to WithGraphics, which returns a copy with the graphics
 * values added when a window is open. Nothing is kept between calls, so each Read reflects the
 * machine at that moment. A missing file or native library generally yields null, or -1 for the
 * battery level, so one absent source leaves the other facts intact.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kovra.Engine.Services;
using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// The device facts a Linux desktop can give: the system from /etc/os-release, the processors
/// and memory from /proc, the battery from /sys/class/power_supply (-1 without one), and the
/// graphics strings from OpenGL while the window is open. What a desktop has no such thing for
/// (a gyroscope, vibration) is "False"; what it cannot tell stays empty. The host name is not read.
/// </summary>
public sealed class DesktopDeviceInfo(string systemRoot = "/") : IDeviceInfo
{
    /// <summary>
    /// The first three names go to glGetString and the others to glGetIntegerv; a name passed to
    /// the wrong function gives a GL error instead of a value.
    /// </summary>
    private const uint GL_VENDOR = 0x1F00;
    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_VERSION = 0x1F02;
    private const uint GL_MAX_TEXTURE_SIZE = 0x0D33;
    private const uint GL_MAX_CUBE_MAP_TEXTURE_SIZE = 0x851C;
    private const uint GL_MAX_DRAW_BUFFERS = 0x8824;
    private const uint GL_MAX_SAMPLES = 0x8D57;

    /// <summary>
    /// Call it on the thread that owns the window's OpenGL context, or the graphics part cannot be
    /// read.
    /// </summary>
    public DeviceFacts Read()
    {
        var (level, status) = Battery();
        var memory = MeminfoMegabytes();
        var cpu = CpuInfo();
        // The firmware's product name is tried before the device tree's model, and the rated
        // maximum frequency before the clock in cpuinfo, which can vary with load.
        var facts = new DeviceFacts
        {
            BatteryLevel = level,
            BatteryStatus = status,
            DeviceModel = FirstLine("sys/class/dmi/id/product_name") ?? FirstLine("sys/firmware/devicetree/base/model"),
            DeviceType = "Desktop",
            OperatingSystem = OsName(),
            OperatingSystemFamily = System.OperatingSystem.IsLinux() ? "Linux" : System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "MacOSX" : "Other",
            ProcessorCount = Environment.ProcessorCount,
            ProcessorType = cpu.Model,
            ProcessorFrequency = MaxFrequencyMhz() ?? cpu.Mhz,
            SystemMemorySize = memory,
            SupportsAccelerometer = false,
            SupportsGyroscope = false,
            SupportsVibration = false,
            SupportsLocationService = false,
        };
        return WithGraphics(facts);
    }

    /// <summary>
    /// The relative path must not begin with a slash: Path.Combine would then drop systemRoot and
    /// read the real system.
    /// </summary>
    private string P(string relative) => Path.Combine(systemRoot, relative);

    /// <summary>
    /// Gives null for a missing, unreadable or blank file alike, so callers can chain fallbacks
    /// with ?? or hand the result straight to TryParse.
    /// </summary>
    private string? FirstLine(string relative)
    {
        try
        {
            var path = P(relative);
            if (!File.Exists(path)) return null;
            // Device tree strings end in a NUL character, which an ordinary whitespace trim would
            // leave in place.
            var line = File.ReadLines(path).FirstOrDefault()?.Trim('\0', ' ', '\t');
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some firmware files are readable by root only; the value then stays unknown.
            return null;
        }
    }

    /// <summary>The first battery's charge (0..1) and state; -1 and "Unknown" on a machine without one.</summary>
    public (float Level, string Status) Battery()
    {
        var dir = P("sys/class/power_supply");
        if (!Directory.Exists(dir)) return (-1, "Unknown");
        // Directory order is not guaranteed; sorting by name makes the same battery come first on
        // every call.
        foreach (var supply in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            // FirstLine puts systemRoot in front again, so the full path is made relative to it
            // first.
            var rel = Path.GetRelativePath(systemRoot, supply);
            // Mains adapters are listed in this folder too and are passed over by their type.
            if (FirstLine(Path.Combine(rel, "type")) != "Battery") continue;
            // Stays -1 when the capacity is missing or not a number, while the status is still
            // reported; a capacity of 85 gives 0.85.
            float level = -1;
            if (int.TryParse(FirstLine(Path.Combine(rel, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pct))
                level = Math.Clamp(pct, 0, 100) / 100f;
            var status = FirstLine(Path.Combine(rel, "status")) switch
            {
                "Charging" => "Charging",
                "Discharging" => "Discharging",
                "Full" => "Full",
                "Not charging" => "NotCharging",
                _ => "Unknown",
            };
            return (level, status);
        }
        return (-1, "Unknown");
    }

    private string OsName()
    {
        string? pretty = null;
        var path = P("etc/os-release");
        try
        {
            // Reads to the end, so the last PRETTY_NAME line wins; its surrounding quotes are
            // stripped.
            if (File.Exists(path))
                foreach (var line in File.ReadLines(path))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) pretty = line["PRETTY_NAME=".Length..].Trim('"');
        }
        catch (IOException)
        {
            // Leave the distribution out; the kernel line still says what runs.
        }
        var kernel = FirstLine("proc/sys/kernel/osrelease");
        // Without a distribution name the runtime's own description is used, and the kernel
        // release read above is ignored.
        if (pretty is null) return RuntimeInformation.OSDescription;
        return kernel is null ? pretty : pretty + " (Linux " + kernel + ")";
    }

    private int? MeminfoMegabytes()
    {
        var path = P("proc/meminfo");
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                // Keeps just the digits, dropping the padding and the kB unit: "MemTotal:
                // 16384000 kB" becomes 16384000, and dividing by 1024 gives 16000 MB.
                var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? (int)(kb / 1024) : null;
            }
        }
        catch (IOException)
        {
            // Unknown memory size.
        }
        return null;
    }

    /// <summary>
    /// Takes the first model name and first clock found, which may come from different processor
    /// entries; a read error midway returns what was found so far.
    /// </summary>
    private (string? Model, int? Mhz) CpuInfo()
    {
        string? model = null;
        int? mhz = null;
        var path = P("proc/cpuinfo");
        try
        {
            if (!File.Exists(path)) return (null, null);
            foreach (var line in File.ReadLines(path))
            {
                // Splits at the first colon, so later colons stay in the value; lines without one,
                // such as the blanks between processors, are skipped.
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (model is null && key == "model name") model = value;
                else if (mhz is null && key == "cpu MHz" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) mhz = (int)Math.Round(m);
                if (model is not null && mhz is not null) break;
            }
        }
        catch (IOException)
        {
            // Unknown processor.
        }
        return (model, mhz);
    }

    /// <summary>
    /// The kernel gives this value in kHz, so 3600000 becomes 3600 MHz; null lets Read fall back to
    /// the cpuinfo clock.
    /// </summary>
    private int? MaxFrequencyMhz()
        => int.TryParse(FirstLine("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz)
            ? khz / 1000
            : null;

    /// <summary>The graphics strings and limits, read from the window's OpenGL context on this thread; none without a window.</summary>
    private static DeviceFacts WithGraphics(DeviceFacts facts)
    {
        if (!WindowOpen()) return facts;
        // The version doubles as a probe: when it cannot be read, the other queries are skipped
        // and no graphics fact is set.
        var version = GlString(GL_VERSION);
        if (version is null) return facts;
        // Features are claimed on these two context versions; on others they stay null, meaning
        // unknown, not false.
        bool core33 = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        return facts with
        {
            GraphicsDeviceName = GlString(GL_RENDERER),
            GraphicsDeviceVendor = GlString(GL_VENDOR),
            GraphicsDeviceVersion = "OpenGL " + version,
            GraphicsDeviceType = "OpenGLCore",
            MaxTextureSize = GlInt(GL_MAX_TEXTURE_SIZE),
            MaxCubemapSize = GlInt(GL_MAX_CUBE_MAP_TEXTURE_SIZE),
            SupportedRenderTargetCount = GlInt(GL_MAX_DRAW_BUFFERS),
            SupportsMultisampledTextures = GlInt(GL_MAX_SAMPLES),
            GraphicsMultiThreaded = false,
            GraphicsUvStartsAtTop = false,
            NpotSupport = core33 ? "Full" : null,
            Supports2DArrayTextures = core33 ? true : null,
            Supports32BitsIndexBuffer = core33 ? true : null,
            Supports3DTextures = core33 ? true : null,
            Supports3DRenderTextures = core33 ? true : null,
            SupportsInstancing = core33 ? true : null,
            SupportsRenderToCubemap = core33 ? true : null,
        };
    }

    private static bool WindowOpen()
    {
        try
        {
            return Raylib.IsWindowReady();
        }
        catch (DllNotFoundException)
        {
            // A headless run on a machine without the window library: no graphics facts.
            return false;
        }
    }

    /// <summary>
    /// Returns a raw pointer because GL owns the string: marshalling it as a string would make the
    /// runtime try to free it.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr glGetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void glGetIntegerv(uint name, out int value);

    private static string? GlString(uint name)
    {
        try
        {
            var p = glGetString(name);
            // Copies the text into a managed string; the pointer itself must not be freed.
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static int? GlInt(uint name)
    {
        try
        {
            glGetIntegerv(name, out var v);
            // Zero or less is treated as no answer and becomes null, so it is not mistaken for a
            // real limit.
            return v > 0 ? v : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
