/*
 * Compares four ways of reading one generated catalogue. Setup prepares the bytes and the string
 * before any timing, and each benchmark returns a value taken from its result, so the parse cannot
 * be dropped as unused work.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kovra.App.Catalogue;
using Kovra.Engine;

namespace Kovra.Bench.Catalogue;

/// <summary>
/// Parsing a 1,000-book catalogue into the document classes, against a bare JsonDocument.Parse
/// of the same bytes (which only validates and indexes the text, allocating no objects).
/// </summary>
[MemoryDiagnoser]
public class CatalogueParseBenchmark
{
    /// <summary>
    /// System.Text.Json skips public fields unless told to include them. The options are shared
    /// because they cache type metadata, which new ones would rebuild on each call.
    /// </summary>
    private static readonly JsonSerializerOptions PlainFields = new() { IncludeFields = true };

    private byte[] bytes = [];
    private string text = string.Empty;

    [Params(1000)]
    public int Books { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bytes = CatalogueDocument.Generate(Books, effectsPerBook: 30);
        // Decoded here so that the string benchmark does not pay for the decoding.
        text = Encoding.UTF8.GetString(bytes);
    }

    [Benchmark(Baseline = true, Description = "JsonDocument.Parse(bytes)")]
    public int JsonDocumentParse()
    {
        using var doc = JsonDocument.Parse(bytes);
        return doc.RootElement.ObjectMark();
    }

    [Benchmark(Description = "JsonUtility.FromJson<MapJournal>(bytes)")]
    public int FromJsonBytes() => JsonUtility.FromJson<MapJournal>(bytes).Journals.Count;

    [Benchmark(Description = "JsonUtility.FromJson<MapJournal>(string)")]
    public int FromJsonString() => JsonUtility.FromJson<MapJournal>(text).Journals.Count;

    [Benchmark(Description = "JsonSerializer.Deserialize, plain fields (reference)")]
    public int PlainDeserialize() => JsonSerializer.Deserialize<MapJournal>(bytes, PlainFields)!.Journals.Count;
}
