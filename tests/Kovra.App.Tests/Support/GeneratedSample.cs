using Kovra.Content.Sample;

namespace Kovra.App.Tests.Support;

/// <summary>The generated sample library, built once per test run into a temporary folder.</summary>
public static class GeneratedSample
{
    private static readonly Lazy<string> Built = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "kovra-sample-" + Guid.NewGuid().ToString("N")[..10]);
        SampleLibrary.Generate(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        };
        return dir;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The content root: upload/ and content/ as the content server serves them.</summary>
    public static string Root => Built.Value;
}
