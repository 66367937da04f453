namespace Kovra.App.Tests.Support;

/// <summary>Screenshots the window tests keep beside the test binaries, under "artifacts/", for a person to look at.</summary>
internal static class Artifacts
{
    /// <summary>The path of the artifact <paramref name="name"/>, its folder made and any earlier copy gone.</summary>
    public static string Artifact(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        return path;
    }
}
