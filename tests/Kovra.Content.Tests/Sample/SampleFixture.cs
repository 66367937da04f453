/*
 * Generates the sample library into a temporary folder once for a test class and parses the
 * catalogue it wrote. The constructor has to generate before it can read upload/kovra.json.
 * Dispose deletes the folder, so Root is of no use afterwards.
 */
using System.Text.Json.Nodes;
using Kovra.Content.Build;
using Kovra.Content.Sample;
using Kovra.Content.Tests.Support;

namespace Kovra.Content.Tests.Sample;

/// <summary>The sample library, generated once for the tests that look at it.</summary>
public sealed class SampleFixture : IDisposable
{
    private readonly TempFolder _dir = new();

    public SampleFixture()
    {
        // Output can be used here because property initialisers run before the constructor's body.
        Result = SampleLibrary.Generate(Root, Output.Add);
        Catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "upload", "kovra.json")))!;
    }

    public string Root => _dir.Path;
    public BuildResult Result { get; }
    public List<string> Output { get; } = new();
    public JsonNode Catalogue { get; }

    public IEnumerable<(JsonNode Book, JsonNode Effect)> Effects =>
        Catalogue["Journals"]!.AsArray().SelectMany(b => b!["Bundles"]!.AsArray().Select(e => (b!, e!)));

    public void Dispose() => _dir.Dispose();
}
