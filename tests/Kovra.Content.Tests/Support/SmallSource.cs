/*
 * Writes a small source folder with two books, complete with page images, media files, a model and
 * a book.json each. The constructor creates everything through Book; a test may then alter a
 * book.json through Edit and build from Root into Out. Out is only a path here and is not created.
 * Both lie in the same temporary folder, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using Kovra.Content.Media;
using Kovra.Content.Models;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Content.Tests.Support;

/// <summary>A two-book source folder written into a temporary folder; tests change its book.json before building.</summary>
public sealed class SmallSource : IDisposable
{
    private readonly TempFolder _dir = new();

    public SmallSource()
    {
        // Book adds the page's index to the seed, so alpha uses 501 and 502 and beta 601. Keep the
        // ranges apart, so that no two pages share a seed.
        Book("alpha", "Альфа", 501, Alpha());
        Book("beta", "Beta", 601, new JsonArray(new JsonObject
        {
            ["image"] = "pages/1.png",
            ["effect"] = new JsonObject { ["alias"] = "beta_model", ["type"] = "3d", ["version"] = 4, ["files"] = new JsonObject { ["model"] = "tree.glb" } },
        }));
        // Has to follow the call for beta, which creates the folder.
        File.WriteAllBytes(Path.Combine(Root, "beta", "tree.glb"), GlbWriter.Write([new ModelNode("tree") { Parts = { Shapes.Box("b", 1, 1, 1) } }]));
    }

    public string Root => System.IO.Path.Combine(_dir.Path, "src");
    public string Out => System.IO.Path.Combine(_dir.Path, "out");

    /// <summary>
    /// One page with nearly everything an effect can carry here, and one of type "none" without
    /// files. The point ids 12, 3 and 4 are deliberately unsorted data, and music.mp3 serves both
    /// as the effect's sound and as a point's file.
    /// </summary>
    private static JsonArray Alpha() => new(
        new JsonObject
        {
            ["image"] = "pages/1.png",
            ["effect"] = new JsonObject
            {
                ["alias"] = "alpha_video", ["type"] = "video", ["version"] = 3, ["isAutoPlay"] = false,
                ["files"] = new JsonObject { ["video"] = "clip.mp4", ["still"] = "still.png" },
                ["chromaKey"] = new JsonArray(0.5, 0.05, 0.5, 0.05, 0, 1, 0, 1),
                ["placement"] = new JsonObject { ["position"] = new JsonArray(0.1, 0.2, 0.3), ["rotation"] = new JsonArray(90, 0, 0), ["scale"] = new JsonArray(2, 2, 2), ["positionCamera"] = new JsonArray(0, 0, 1) },
                ["sound"] = new JsonObject { ["file"] = "music.mp3", ["alias"] = "alpha_music", ["version"] = 5, ["volume"] = 0.7 },
                ["points"] = new JsonArray(
                    new JsonObject { ["id"] = 12, ["type"] = "photo", ["file"] = "photo.jpg", ["version"] = 2, ["position"] = new JsonArray(1, 2, 3), ["rotation"] = new JsonArray(0, 90, 0) },
                    new JsonObject { ["id"] = 3, ["type"] = "text", ["text"] = "Прывітанне" },
                    new JsonObject { ["id"] = 4, ["type"] = "audio", ["file"] = "music.mp3" }),
            },
        },
        new JsonObject
        {
            ["image"] = "pages/2.png",
            ["effect"] = new JsonObject { ["alias"] = "alpha_none", ["type"] = "none" },
        });

    private void Book(string folder, string name, int seed, JsonArray pages)
    {
        var dir = System.IO.Path.Combine(Root, folder);
        Directory.CreateDirectory(System.IO.Path.Combine(dir, "pages"));
        // Files are numbered from 1, to match the "pages/1.png" in the JSON.
        for (int i = 0; i < pages.Count; i++)
        {
            using var page = SyntheticPage.Generate(seed + i);
            Cv2.ImWrite(System.IO.Path.Combine(dir, "pages", $"{i + 1}.png"), page);
        }
        // Each book gets the same media files whether its pages name them or not, so a test can
        // refer to them by editing book.json alone.
        using (var cover = new Mat(80, 60, MatType.CV_8UC3, new Scalar(10, 100, 200))) Cv2.ImWrite(System.IO.Path.Combine(dir, "cover.jpg"), cover);
        using (var still = new Mat(40, 60, MatType.CV_8UC3, new Scalar(0, 255, 0))) Cv2.ImWrite(System.IO.Path.Combine(dir, "still.png"), still);
        using (var photo = new Mat(40, 60, MatType.CV_8UC3, new Scalar(50, 60, 70))) Cv2.ImWrite(System.IO.Path.Combine(dir, "photo.jpg"), photo);
        File.WriteAllBytes(System.IO.Path.Combine(dir, "music.mp3"), Mp3Silence.Write(1));
        // Scalar is blue, green, red: the picture is green with red rising by 10 for each step of
        // k, so k = 3 gives red 30.
        VideoMaker.Write(System.IO.Path.Combine(dir, "clip.mp4"), 64, 48, 10, 5, (f, k) => f.SetTo(new Scalar(0, 255, 10 * k)));
        Edit(folder, _ => { });
        var book = new JsonObject { ["name"] = name, ["namePath"] = folder, ["version"] = 2, ["cover"] = "cover.jpg", ["versionImage"] = 6, ["marker"] = new JsonObject { ["version"] = 7 }, ["pages"] = pages };
        File.WriteAllText(System.IO.Path.Combine(dir, "book.json"), book.ToJsonString());
    }

    /// <summary>Changes a book's book.json.</summary>
    public void Edit(string folder, Action<JsonObject> change)
    {
        var path = System.IO.Path.Combine(Root, folder, "book.json");
        // Without a book.json nothing happens and change is not called.
        if (!File.Exists(path)) return;
        // change alters the parsed object in place, and the whole file is then written anew.
        var o = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(o);
        File.WriteAllText(path, o.ToJsonString());
    }

    public void Dispose() => _dir.Dispose();
}
