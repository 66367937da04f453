/*
 * Generates a small static site on disk: category icons, one preview picture per place and a JSON
 * list that points to both. Write is the entry point. It empties the site folder, creates the
 * subfolders, draws the icons, then goes through the places once, saving each picture and adding
 * its record, and writes the list last. The path constants serve twice, as server paths inside the
 * JSON and, with their leading slash trimmed, as folders under the output directory. Drawing
 * helpers come from Paint and SampleArt.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using OpenCvSharp;

namespace Kovra.Content.Sample;

/// <summary>
/// The sample map site: a place list of a small made-up town in four categories, a preview
/// picture for each place and an icon for each category (and the "default" icon of the "all
/// places" button), all drawn here. Written to OUT/map; the content server publishes it at
/// "/map/": the list at <see cref="PlaceListPath"/>, icons under <see cref="IconPath"/>, and
/// each place's `previewImg` is a path from the server's root.
/// </summary>
public static class SampleMap
{
    /// <summary>
    /// Must stay the first segment of the three paths below: Write deletes this folder, then
    /// creates the others from their own paths.
    /// </summary>
    public const string Folder = "map";
    public const string PlaceListPath = "/map/api/places.json";
    public const string IconPath = "/map/prod/img/64/";
    public const string PreviewPath = "/map/prod/img/preview/";
    public const int IconSize = 64;

    /// <summary>
    /// Alias is the key that places refer to and also the icon's file name; Id only goes into the
    /// JSON.
    /// </summary>
    private sealed record Category(int Id, string Alias, string Name, Scalar Colour);

    /// <summary>
    /// Category holds a category's Alias, not its Id.
    /// </summary>
    private sealed record Place(int Id, string Category, string Name, string Address, string Description, double Lat, double Lon);

    /// <summary>
    /// The position in this array, not Id, selects the sign drawn by Icon, so reordering entries
    /// moves the signs to other categories.
    /// </summary>
    private static readonly Category[] Categories =
    [
        new(1, "sights", "Достопримечательности", Paint.Rgb(216, 96, 62)),
        new(2, "museums", "Музеи", Paint.Rgb(92, 96, 196)),
        new(3, "parks", "Парки", Paint.Rgb(64, 156, 84)),
        new(4, "cafes", "Кафе", Paint.Rgb(196, 140, 48)),
    ];

    /// <summary>
    /// Array order becomes the "sort" value. Ids must be unique, because they name the preview
    /// files and seed their drawing.
    /// </summary>
    private static readonly Place[] Places =
    [
        new(101, "sights", "Ратуша", "пл. Свободы, 1", "Башня с часами над главной площадью.", 53.9036, 27.5565),
        new(102, "sights", "Старый мост", "ул. Набережная, 4", "Каменный мост через реку, ему двести лет.", 53.9051, 27.5532),
        new(103, "sights", "Маяк на холме", "ул. Холмистая, 12", "Отсюда виден весь город.", 53.9102, 27.5488),
        new(201, "museums", "Музей космоса", "пр. Звёздный, 7", "Ракеты, скафандры и планетарий.", 53.8994, 27.5601),
        new(202, "museums", "Музей леса", "ул. Лесная, 21", "Звери и птицы наших лесов.", 53.8971, 27.5660),
        new(301, "parks", "Парк у озера", "ул. Озёрная, 2", "Лодки, утки и длинная аллея.", 53.9122, 27.5702),
        new(302, "parks", "Ботанический сад", "ул. Садовая, 30", "Оранжерея и тысяча растений.", 53.9150, 27.5399),
        new(303, "parks", "Детский парк", "ул. Весёлая, 5", "Карусели и качели.", 53.8931, 27.5503),
        new(401, "cafes", "Кафе «Книга»", "ул. Читальная, 9", "Кофе среди книжных полок.", 53.9020, 27.5610),
        new(402, "cafes", "Блинная у моста", "ул. Набережная, 6", "Блины с вареньем.", 53.9049, 27.5540),
    ];

    /// <summary>Writes the map site into <paramref name="outDir"/>/map (a fresh folder each time).</summary>
    public static void Write(string outDir)
    {
        // Deleting first keeps pictures of removed places from staying in the output.
        var dir = Path.Combine(outDir, Folder);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        // The slashes must go: Path.Combine drops outDir when its second argument is rooted, and
        // the files would land at the root of the disk.
        var icons = Directory.CreateDirectory(Path.Combine(outDir, IconPath.Trim('/'))).FullName;
        var previews = Directory.CreateDirectory(Path.Combine(outDir, PreviewPath.Trim('/'))).FullName;
        Directory.CreateDirectory(Path.Combine(outDir, Path.GetDirectoryName(PlaceListPath.TrimStart('/'))!));

        // Index -1 matches no category and reaches the default branch of Icon.
        File.WriteAllBytes(Path.Combine(icons, "default.png"), Icon(-1, Paint.Rgb(40, 56, 86)));
        for (int i = 0; i < Categories.Length; i++)
            File.WriteAllBytes(Path.Combine(icons, Categories[i].Alias + ".png"), Icon(i, Categories[i].Colour));

        var list = new JsonArray();
        int sort = 0;
        foreach (var place in Places)
        {
            // Single throws if a place names an alias that is missing or listed twice, so a typing
            // error stops the run.
            var category = Categories.Single(c => c.Alias == place.Category);
            var picture = "place-" + place.Id + ".jpg";
            File.WriteAllBytes(Path.Combine(previews, picture), Preview(place, category));
            list.Add(Record(place, category, PreviewPath + picture, sort++));
        }
        var text = list.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The false argument leaves out the byte order mark, which some JSON readers reject.
        File.WriteAllText(Path.Combine(outDir, PlaceListPath.TrimStart('/')), text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Votes, views and rating are computed from the id, so they vary between places yet stay the
    /// same on each run. Id 101 gives rating 4 + 1/10 = 4.1 and 10 + 27 = 37 votes. Coordinates are
    /// formatted with the invariant culture, since a decimal comma would blur the comma between the
    /// two numbers.
    /// </summary>
    private static JsonObject Record(Place place, Category category, string preview, int sort) => new()
    {
        ["id"] = place.Id,
        ["status"] = 1,
        ["alias"] = "place-" + place.Id,
        ["rating"] = 4 + (place.Id % 10) / 10.0,
        ["count_vote"] = 10 + place.Id % 37,
        ["lat"] = place.Lat,
        ["lon"] = place.Lon,
        ["sort"] = sort,
        ["created_at"] = 1700000000,
        ["updated_at"] = 1700000000 + place.Id,
        ["previewImg"] = preview,
        ["object_type"] = category.Id,
        ["site"] = "",
        ["count_view"] = 100 + place.Id,
        ["coords"] = FormattableString.Invariant($"{place.Lat},{place.Lon}"),
        ["phone"] = new JsonArray("+375 17 000-" + place.Id.ToString("000", System.Globalization.CultureInfo.InvariantCulture)),
        ["objectType"] = new JsonObject
        {
            ["id"] = category.Id,
            ["alias"] = category.Alias,
            ["name"] = category.Name,
            ["str_objects"] = "",
            ["mapIcone"] = IconRecord(category.Alias),
        },
        ["mapIcone"] = IconRecord(category.Alias),
        ["name"] = place.Name,
        ["address"] = place.Address,
        ["meta_title"] = place.Name,
        ["description"] = place.Description,
        ["url"] = "/map/place/" + place.Id,
    };

    /// <summary>
    /// Builds a new node on each call, because a JsonNode can have only one parent and Record
    /// attaches the icon in two places.
    /// </summary>
    private static JsonObject IconRecord(string alias)
        => new() { ["url"] = IconPath + alias + ".png", ["width"] = IconSize, ["height"] = IconSize };

    /// <summary>A round badge in the category's colour with a white sign of the category on it.</summary>
    private static byte[] Icon(int category, Scalar colour)
    {
        // Four channels filled with zero make the corners outside the badge transparent.
        using var m = new Mat(IconSize, IconSize, MatType.CV_8UC4, Scalar.All(0));
        var c = new Point(IconSize / 2, IconSize / 2);
        // Alpha is set to 255 here so that the badge is opaque; the radius of 30 leaves a
        // two-pixel margin.
        Cv2.Circle(m, c, IconSize / 2 - 2, new Scalar(colour.Val0, colour.Val1, colour.Val2, 255), -1, Paint.Smooth);
        var white = new Scalar(255, 255, 255, 255);
        // The signs use fixed pixel positions for a 64-pixel icon, while the badge follows
        // IconSize.
        switch (category)
        {
            case 0: // a tower
                Cv2.Rectangle(m, new Rect(26, 18, 12, 30), white, -1);
                Cv2.FillPoly(m, [Paint.Polygon((24, 19), (32, 10), (40, 19))], white, Paint.Smooth);
                break;
            case 1: // columns under a roof
                Cv2.FillPoly(m, [Paint.Polygon((16, 24), (32, 14), (48, 24))], white, Paint.Smooth);
                // x takes the values 19, 27 and 35, which gives three columns.
                for (int x = 19; x <= 41; x += 8) Cv2.Rectangle(m, new Rect(x, 26, 5, 18), white, -1);
                Cv2.Rectangle(m, new Rect(16, 45, 32, 4), white, -1);
                break;
            case 2: // a tree
                Cv2.Circle(m, new Point(32, 26), 12, white, -1, Paint.Smooth);
                Cv2.Rectangle(m, new Rect(29, 34, 6, 14), white, -1);
                break;
            case 3: // a cup
                Cv2.Rectangle(m, new Rect(19, 24, 20, 18), white, -1);
                // An outlined ring whose left part merges with the white cup, leaving the right
                // part as a handle.
                Cv2.Circle(m, new Point(41, 32), 6, white, 3, Paint.Smooth);
                Cv2.Rectangle(m, new Rect(16, 44, 28, 3), white, -1);
                break;
            default: // four dots: every place
                foreach (var (x, y) in new[] { (24, 24), (40, 24), (24, 40), (40, 40) }) Cv2.Circle(m, new Point(x, y), 6, white, -1, Paint.Smooth);
                break;
        }
        Cv2.ImEncode(".png", m, out var png);
        return png;
    }

    /// <summary>A small landscape in the category's colours with the place's name across it.</summary>
    private static byte[] Preview(Place place, Category category)
    {
        // Mat takes rows before columns, so this is 400 wide and 240 high. Its pixels are not
        // initialised; the full-size gradient below must come first.
        using var m = new Mat(240, 400, MatType.CV_8UC3);
        // Seeding with the id repeats the same picture for a place on each run.
        var rng = new Random(place.Id);
        Paint.VerticalGradient(m, new Rect(0, 0, 400, 240), Paint.Rgb(150, 196, 236), Paint.Lerp(category.Colour, Paint.Rgb(255, 255, 255), 0.55));
        for (int i = 0; i < 5; i++)
        {
            // The tallest block is 159 high, so its top is at 81, below the sun's lowest point at
            // 74. The lowest 40 pixels of each block are later hidden by the dark strip.
            int w = 40 + rng.Next(60), h = 50 + rng.Next(110), x = rng.Next(360);
            Cv2.Rectangle(m, new Rect(x, 240 - h, w, h), Paint.Shade(category.Colour, 0.6 + rng.NextDouble() * 0.5), -1);
        }
        Cv2.Circle(m, new Point(60 + rng.Next(280), 50), 24, Paint.Rgb(255, 226, 120), -1, Paint.Smooth);
        Cv2.Rectangle(m, new Rect(0, 200, 400, 40), Paint.Rgb(30, 40, 60), -1);
        // Draws the id rather than the name, as Hershey fonts have no Cyrillic letters. The point
        // is the left end of the text's baseline.
        Cv2.PutText(m, "#" + place.Id, new Point(14, 230), HersheyFonts.HersheySimplex, 0.9, Scalar.All(255), 2, Paint.Smooth);
        return SampleArt.Jpeg(m);
    }
}
