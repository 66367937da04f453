using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kovra.Bench.Hub;

/// <summary>
/// Writes a content library of many books to run the app against: the sample library's content
/// area as it is, and catalogues ("upload/kovra.json", "upload/testwin.json") whose books are
/// the sample's books over and over, each with a name and folder of its own ("Космос для детей
/// №17", "kosmos_17"), so every one of them can be downloaded and opened.
/// With --data DIR it also lays out a data directory as a finished start-up leaves it (the
/// stored catalogue, every cover, the content point files, the privacy notice accepted), so the
/// app goes to the hub without fetching thousands of covers first.
/// Usage: hub-library OUT [BOOKS] [SAMPLE] [--data DIR] (5,000 books from .cache/sample-library by
/// default), then ./run.sh --sample OUT --data DIR (with --headless-window for a virtual display).
/// </summary>
public static class HubLibrary
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: hub-library OUT [BOOKS] [SAMPLE]");
            return 2;
        }
        int dataAt = Array.IndexOf(args, "--data");
        string? data = dataAt >= 0 && dataAt + 1 < args.Length ? Path.GetFullPath(args[dataAt + 1]) : null;
        if (dataAt >= 0) args = args.Where((_, i) => i != dataAt && i != dataAt + 1).ToArray();
        var output = Path.GetFullPath(args[0]);
        int books = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        var sample = Path.GetFullPath(args.Length > 2 ? args[2] : ".cache/sample-library");
        var source = Path.Combine(sample, "upload", "kovra.json");
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"no sample library at {sample} (./run.sh builds it on its first run)");
            return 1;
        }
        CopyTree(Path.Combine(sample, "content"), Path.Combine(output, "content"));
        Directory.CreateDirectory(Path.Combine(output, "upload"));
        var catalogue = JsonNode.Parse(File.ReadAllText(source))!.AsObject();
        var originals = catalogue["Journals"]!.AsArray().Select(j => j!.DeepClone()).ToList();
        var journals = new JsonArray();
        for (int i = 0; i < books; i++)
        {
            var book = originals[i % originals.Count]!.DeepClone().AsObject();
            book["id"] = i + 1;
            if (i >= originals.Count)
            {
                book["name"] = book["name"]!.GetValue<string>() + " №" + (i + 1).ToString(CultureInfo.InvariantCulture);
                book["namePath"] = book["namePath"]!.GetValue<string>() + "_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            }
            journals.Add(book);
        }
        catalogue["Journals"] = journals;
        var text = catalogue.ToJsonString(new JsonSerializerOptions { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        File.WriteAllText(Path.Combine(output, "upload", "kovra.json"), text);
        File.WriteAllText(Path.Combine(output, "upload", "testwin.json"), text);
        if (data is not null) LayOutData(data, output, text, journals);
        Console.WriteLine($"{books} books written to {output}; run: ./run.sh --sample {output} --headless-window --data {data ?? "/tmp/kovra-" + books}");
        return 0;
    }

    /// <summary>The data directory after a start-up with this catalogue: stored catalogue, covers, content points, notice accepted.</summary>
    private static void LayOutData(string data, string library, string catalogue, JsonArray journals)
    {
        Directory.CreateDirectory(Path.Combine(data, "img"));
        File.WriteAllText(Path.Combine(data, "android.json"), catalogue);
        foreach (var book in journals)
        {
            var namePath = book!["namePath"]!.GetValue<string>();
            var cover = Path.Combine(library, "content", book["urlImage"]!.GetValue<string>());
            File.Copy(cover, Path.Combine(data, "img", "Image_" + namePath + ".jpg"), overwrite: true);
        }
        CopyTree(Path.Combine(library, "content", "content_points"), Path.Combine(data, "content_points"));
        var prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs)) File.WriteAllText(prefs, "{\n  \"NewGame\": {\n    \"i\": 1\n  }\n}\n");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
