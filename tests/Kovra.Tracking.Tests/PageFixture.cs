/*
 * Generates three pages from fixed seeds, compiles the first two into book A and the third into
 * book B, and shares the images and XML paths with the tests of the "pages" collection. xUnit
 * builds the fixture once and disposes it after the collection's last test, so tests must leave
 * the shared pages and books unchanged; one that damages files works on a copy.
 */
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>Two small marker databases compiled once from generated pages in a temp directory.</summary>
public sealed class PageFixture : IDisposable
{
    public PageFixture()
    {
        Directory = Path.Combine(Path.GetTempPath(), "kovra-tracking-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Pages = [SyntheticPage.Generate(11, 600, 800), SyntheticPage.Generate(12, 600, 800), SyntheticPage.Generate(13, 600, 800)];
        var compiler = new MarkerCompiler();
        BookA = compiler.CompileImages([("pageA1", Pages[0]), ("pageA2", Pages[1])], Path.Combine(Directory, "bookA.xml")).XmlPath;
        BookB = compiler.CompileImages([("pageB1", Pages[2])], Path.Combine(Directory, "bookB.xml")).XmlPath;
    }

    public string Directory { get; }
    public Mat[] Pages { get; }
    public string BookA { get; }
    public string BookB { get; }

    /// <summary>A copy of book A in a fresh folder, for tests that damage files.</summary>
    public string CopyOfBookA()
    {
        string dir = Path.Combine(Directory, Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        File.Copy(BookA, Path.Combine(dir, "bookA.xml"));
        // The data file must keep the XML's base name and folder, as in the compiled pair.
        File.Copy(Path.ChangeExtension(BookA, ".dat"), Path.Combine(dir, "bookA.dat"));
        return Path.Combine(dir, "bookA.xml");
    }

    public void Dispose()
    {
        foreach (var p in Pages) p.Dispose();
        // A file still held open makes the delete throw IOException; the folder is then left
        // behind instead of failing the run.
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}

[CollectionDefinition("pages")]
public sealed class PageCollection : ICollectionFixture<PageFixture>;
