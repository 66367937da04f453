/*
 * Compiles generated pages into marker databases on disk once, so that tests in the "ar book"
 * collection can share the result. The constructor writes the databases and drops the page images,
 * and xUnit disposes the fixture after the collection's last test, which deletes the folder with
 * everything tests have added to it.
 */
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Synthetic;

namespace Kovra.Engine.Desktop.Tests.AR;

/// <summary>A three-page marker database compiled once from generated pages into a temp folder.</summary>
public sealed class BookFixture : IDisposable
{
    public BookFixture()
    {
        Directory = Path.Combine(Path.GetTempPath(), "kovra-ar-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        var pages = new[] { SyntheticPage.Generate(501, 600, 800), SyntheticPage.Generate(502, 600, 800), SyntheticPage.Generate(503, 600, 800) };
        try
        {
            Xml = new MarkerCompiler().CompileImages([("page0", pages[0]), ("page1", pages[1]), ("page2", pages[2])],
                Path.Combine(Directory, "book.xml")).XmlPath;
            // other0 is made from the same picture as page2, so only the names tell those two
            // targets apart.
            OtherXml = new MarkerCompiler().CompileImages([("other0", pages[2])], Path.Combine(Directory, "other.xml")).XmlPath;
        }
        finally
        {
            foreach (var p in pages) p.Dispose();
        }
    }

    public string Directory { get; }
    public string Xml { get; }
    public string OtherXml { get; }

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}

[CollectionDefinition("ar book")]
public sealed class BookCollection : ICollectionFixture<BookFixture>;
