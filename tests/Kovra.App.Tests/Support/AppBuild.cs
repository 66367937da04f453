namespace Kovra.App.Tests.Support;

/// <summary>The app as built beside the tests, to run as its own process.</summary>
public static class AppBuild
{
    /// <summary>The built Kovra.dll of the repository the tests run in (Debug first, else Release).</summary>
    public static string Dll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Kovra.sln"))) continue;
            foreach (var config in new[] { "Debug", "Release" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Kovra.App", "bin", config, "net10.0", "Kovra.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        throw new FileNotFoundException("Kovra.dll is not built (dotnet build Kovra.sln)");
    }
}
