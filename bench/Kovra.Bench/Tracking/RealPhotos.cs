using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// The real-photograph pages of the tracker suite: freely licensed pictures of several kinds from
/// two Debian packages' sample data, unpacked by get-photos.sh (or read where the packages are
/// installed). Each is made a page of about the generated pages' size.
/// </summary>
internal static class RealPhotos
{
    public static readonly (string File, string Kind)[] Pictures =
    [
        ("astronaut.png", "face"), ("camera.png", "face"), ("chelsea.png", "animal"), ("coffee.png", "object"),
        ("rocket.jpg", "landscape"), ("hubble_deep_field.jpg", "sky"), ("text.png", "text"), ("brick.png", "texture"),
        ("grass.png", "texture"), ("gravel.png", "texture"), ("coins.png", "object"), ("ihc.png", "science"),
        ("retina.jpg", "science"), ("clock_motion.png", "object"),
        ("baboon.jpg", "animal"), ("fruits.jpg", "object"), ("building.jpg", "landscape"), ("graf1.png", "art"),
        ("leuvenA.jpg", "landscape"), ("butterfly.jpg", "animal"), ("home.jpg", "landscape"), ("starry_night.jpg", "art"),
        ("squirrel_cls.jpg", "animal"), ("aero1.jpg", "landscape"), ("sudoku.png", "text"), ("imageTextN.png", "text"),
        ("smarties.png", "object"), ("stuff.jpg", "object"),
    ];

    /// <summary>Where the pictures are looked for: the folder given, get-photos.sh's default, then the installed packages.</summary>
    public static string[] Folders(string? given) =>
    [
        .. given is null ? [] : new[] { given },
        Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "kovra-photos"),
        "/usr/lib/python3/dist-packages/skimage/data",
        "/usr/share/doc/opencv-doc/examples/data",
    ];

    /// <summary>
    /// The pages found, each as a BGR picture with its longer side <paramref name="longSide"/> pixels (a small
    /// photograph printed large is soft, as it would be); throws with the way to get them when none is found.
    /// </summary>
    public static List<(string Name, string Kind, Mat Page)> Load(string? folder, int longSide = 800)
    {
        var pages = new List<(string, string, Mat)>();
        var folders = Folders(folder);
        foreach (var (file, kind) in Pictures)
        {
            string? path = folders.Select(f => Path.Combine(f, file)).FirstOrDefault(File.Exists);
            if (path == null) continue;
            using var image = Cv2.ImRead(path, ImreadModes.Color);
            if (image.Empty()) continue;
            double s = longSide / (double)Math.Max(image.Cols, image.Rows);
            var page = new Mat();
            Cv2.Resize(image, page, new Size((int)Math.Round(image.Cols * s), (int)Math.Round(image.Rows * s)), 0, 0,
                s < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
            pages.Add((Path.GetFileNameWithoutExtension(file), kind, page));
        }
        if (pages.Count == 0)
            throw new FileNotFoundException("No real photographs found; unpack them with bench/Kovra.Bench/Tracking/get-photos.sh [DIR] (and pass --photo-dir DIR).");
        return pages;
    }
}
