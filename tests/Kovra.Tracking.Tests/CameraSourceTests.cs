/*
 * Checks the camera sources: files and image folders played as a camera, the factory that picks a
 * source from a text, and the desk simulator that renders pages. The file tests write their own
 * small videos and pictures into a folder made for each test, then read frames back and tell them
 * apart by mean brightness. The simulator tests render into a Mat and either compare two pictures
 * pixel by pixel or measure the page with PageBlob. Noise and blur are set to zero wherever
 * pictures are rendered, so that a difference comes from the page or its pose.
 */
using Kovra.Tracking.Cameras;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

public sealed class CameraSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the constructor and Dispose give
    /// each one a fresh folder, and the GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovra-cameras-" + Guid.NewGuid().ToString("N"));

    public CameraSourceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the folder may
        // stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Mat takes rows before columns: this is 160 wide and 120 high, which has to match the Size
    /// given to the video writer.
    /// </summary>
    private static Mat Solid(byte level) => new(120, 160, MatType.CV_8UC3, Scalar.All(level));

    /// <summary>
    /// The test pictures are plain grey with equal channels, so the mean of the first channel is
    /// enough to recognise a frame.
    /// </summary>
    private static List<double> ReadMeans(ICameraSource source, int count)
    {
        var means = new List<double>();
        using var frame = new Mat();
        for (int i = 0; i < count; i++)
        {
            Assert.True(source.Read(frame), $"frame {i} was not read");
            means.Add(Cv2.Mean(frame).Val0);
        }
        return means;
    }

    [Fact]
    public void A_video_written_by_OpenCV_plays_in_order_and_starts_again_at_its_end()
    {
        string path = Path.Combine(_dir, "session.avi");
        byte[] levels = [20, 70, 120, 170, 220];
        // The writer must be disposed before the file is opened for reading, since closing it is
        // what completes the video.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 25, new Size(160, 120)))
        {
            Assert.True(writer.IsOpened());
            foreach (byte l in levels) { using var f = Solid(l); writer.Write(f); }
        }
        using var source = new FileCameraSource(path) { };
        Assert.True(source.Open(), source.LastError);
        // The rate stored in the file is checked first, because the next line replaces it to play
        // the frames faster.
        Assert.Equal(25, source.FramesPerSecond, 1);
        source.FramesPerSecond = 1000;
        // Eleven reads are two full passes and the first frame of a third, so the jump back to the
        // start is seen twice. MJPG is lossy, hence the margin of 4: frame 5 must be level 20
        // again, within 16 to 24.
        var means = ReadMeans(source, levels.Length * 2 + 1);
        for (int i = 0; i < means.Count; i++)
            Assert.InRange(means[i], levels[i % levels.Length] - 4, levels[i % levels.Length] + 4);
    }

    [Fact]
    public void An_image_folder_plays_in_name_order_and_loops_skipping_other_files()
    {
        // Written out of name order on purpose, so that playing in order of creation would give
        // 100, 200, 30 and fail.
        foreach (var (name, level) in new[] { ("02.png", (byte)100), ("10.jpg", (byte)200), ("01.png", (byte)30) })
        {
            using var m = Solid(level);
            Cv2.ImWrite(Path.Combine(_dir, name), m);
        }
        // Were this file taken for a picture, it would break the sequence of three that is
        // expected below.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a picture");
        using var source = new FileCameraSource(_dir) { FramesPerSecond = 1000 };
        Assert.True(source.Open(), source.LastError);
        var means = ReadMeans(source, 7);
        double[] expected = [30, 100, 200, 30, 100, 200, 30];
        for (int i = 0; i < 7; i++) Assert.InRange(means[i], expected[i] - 3, expected[i] + 3);
    }

    [Fact]
    public void A_source_that_plays_once_ends_after_its_last_picture()
    {
        using (var m = Solid(50)) Cv2.ImWrite(Path.Combine(_dir, "a.png"), m);
        using var source = new FileCameraSource(_dir, loop: false) { FramesPerSecond = 1000 };
        Assert.True(source.Open());
        using var frame = new Mat();
        Assert.True(source.Read(frame));
        // The folder holds one picture, so without looping the second read has nothing left and
        // returns false.
        Assert.False(source.Read(frame));
    }

    [Theory]
    [InlineData("missing.mp4", "not found")]
    [InlineData("empty-folder", "No images")]
    [InlineData("broken.mp4", "Cannot open video")]
    public void A_file_camera_that_cannot_give_pictures_says_why(string name, string reason)
    {
        string path = Path.Combine(_dir, name);
        // Only the empty folder and the broken video are created; "missing.mp4" stays absent,
        // which is its case.
        if (name == "empty-folder") Directory.CreateDirectory(path);
        if (name == "broken.mp4") File.WriteAllText(path, "this is not a video");
        using var source = new FileCameraSource(path);
        Assert.False(source.Open());
        Assert.False(source.IsOpen);
        Assert.Contains(reason, source.LastError);
        using var frame = new Mat();
        // Reading from a source that failed to open must return false, not throw.
        Assert.False(source.Read(frame));
    }

    /// <summary>
    /// The last case has spaces around the word, so the factory must ignore them.
    /// </summary>
    [Theory]
    [InlineData("sim")]
    [InlineData("simulator")]
    [InlineData(" desk ")]
    public void The_factory_gives_the_simulator_when_asked(string source) =>
        Assert.IsType<DeskSimulator>(CameraSourceFactory.Create(source));

    [Fact]
    public void The_factory_opens_a_file_source_for_a_file_path_with_colons_kept()
    {
        // Only the leading "file:" may be cut off; the colon in "take:1" belongs to the name. The
        // path is never created, so making the source must not require it to exist.
        string path = Path.Combine(_dir, "take:1");
        using var source = CameraSourceFactory.Create("file:" + path);
        var file = Assert.IsType<FileCameraSource>(source);
        Assert.Equal("file:" + path, file.Description);
    }

    [Fact]
    public void Without_a_choice_the_factory_takes_the_webcam_only_when_one_opens()
    {
        using var source = CameraSourceFactory.Create(null);
        // Test machines have no camera device; one with a working webcam gets it.
        if (!Directory.EnumerateFiles("/dev", "video*").Any()) Assert.IsType<DeskSimulator>(source);
        else Assert.True(source is WebcamSource { IsOpen: true } or DeskSimulator);
    }

    /// <summary>Where the bright page lies in a rendered desk picture: centre and area of its pixels.</summary>
    private static (double X, double Y, double Area) PageBlob(DeskSimulator sim)
    {
        using var frame = new Mat();
        sim.Render(frame);
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using var mask = new Mat();
        // Pixels brighter than 190 count as page and all others as desk.
        Cv2.Threshold(grey, mask, 190, 255, ThresholdTypes.Binary);
        // The flag makes each set pixel count as 1 and not as 255, so M00 is the area in pixels,
        // and M10 and M01 divided by it give the centre.
        var m = Cv2.Moments(mask, true);
        // Also guards the division below against a picture without any page.
        Assert.True(m.M00 > 100, "no page in the picture");
        return (m.M10 / m.M00, m.M01 / m.M00, m.M00);
    }

    /// <summary>Pages given as sources are made when first shown, once each, and drawn as given.</summary>
    [Fact]
    public void The_simulator_makes_a_page_given_as_a_source_only_when_it_is_shown()
    {
        using var page0 = SyntheticPage.Generate(41, 300, 400);
        using var page1 = SyntheticPage.Generate(42, 300, 400);
        // Counts how often each page is made, so both a page made too early and one made twice
        // would show.
        var made = new int[3];
        Func<Mat> Source(int i, Mat page) => () => { made[i]++; return page; };
        using var sim = new DeskSimulator { NoiseSigma = 0, BlurSigma = 0 };
        // The proportions are passed beside the sources, because a page that has not been made yet
        // has no size to read.
        sim.SetPages([Source(0, page0), Source(1, page1), Source(2, page1)], [400 / 300f, 400 / 300f, 400 / 300f]);
        Assert.True(sim.Open());
        Assert.Equal((3, 0, 0, 0), (sim.PageCount, made[0], made[1], made[2]));
        using var first = new Mat();
        using var again = new Mat();
        using var copy = new Mat();
        sim.ShowPage(1);
        sim.Render(first);
        sim.Render(again);
        // Two renders made page 1 just once, and page 0, current at the start but never rendered,
        // was not made at all.
        Assert.Equal((0, 1, 0), (made[0], made[1], made[2]));
        sim.ShowPage(2);
        sim.Render(copy);
        Assert.Equal((0, 1, 1), (made[0], made[1], made[2]));
        // Pages 1 and 2 are the same picture; page 0 another.
        using var diff = new Mat();
        Cv2.Absdiff(first, copy, diff);
        // CountNonZero accepts a single channel only, so Reshape lays the three colour channels
        // out as one. Zero means that the pictures are identical.
        Assert.Equal(0, Cv2.CountNonZero(diff.Reshape(1)));
        sim.ShowPage(0);
        sim.Render(copy);
        Cv2.Absdiff(first, copy, diff);
        Assert.True(Cv2.CountNonZero(diff.Reshape(1)) > 10000);
    }

    /// <summary>
    /// A page asked for while the desk has no pages yet (the book's data set still loading) is the
    /// one laid down when they come, not the first; an empty desk asked for afterwards wins.
    /// </summary>
    [Fact]
    public void A_page_asked_for_before_the_pages_come_is_laid_down_when_they_come()
    {
        using var page0 = SyntheticPage.Generate(41, 300, 400);
        using var page1 = SyntheticPage.Generate(42, 300, 400);
        using var sim = new DeskSimulator { NoiseSigma = 0, BlurSigma = 0 };
        Assert.True(sim.Open());
        // The later wish wins: the page asked for here replaces the empty desk, and in the second
        // part the empty desk replaces the page.
        sim.ShowEmptyDesk();
        sim.ShowPage(1);
        sim.SetPages([page0, page1]);
        Assert.Equal((1, false), (sim.PageIndex, sim.IsEmpty));

        using var later = new DeskSimulator();
        later.ShowPage(1);
        later.ShowEmptyDesk();
        later.SetPages([page0, page1]);
        Assert.Equal((0, true), (later.PageIndex, later.IsEmpty));

        // Beyond the pages that came, the wish waits for a set that has it; the desk stays as it was.
        using var short_ = new DeskSimulator();
        // Index 1 does not exist in a set of one page, so the index stays 0, yet the wish survives
        // and is met by the next set.
        short_.ShowPage(1);
        short_.SetPages([page0]);
        Assert.Equal(0, short_.PageIndex);
        short_.SetPages([page0, page1]);
        Assert.Equal(1, short_.PageIndex);
    }

    [Fact]
    public void The_simulator_controls_move_the_rendered_page()
    {
        using var page0 = SyntheticPage.Generate(41, 300, 400);
        using var page1 = SyntheticPage.Generate(42, 300, 400);
        using var sim = new DeskSimulator { NoiseSigma = 0, BlurSigma = 0 };
        sim.SetPages([page0, page1]);
        Assert.True(sim.Open());
        // The pose at the start is the measure for all moves below, so each move is undone before
        // the next one is tried.
        var start = PageBlob(sim);
        Assert.InRange(start.X, 300, 340);

        sim.Slide(0.05, 0);
        var right = PageBlob(sim);
        Assert.True(right.X > start.X + 20, $"slide right: {start.X} -> {right.X}");
        // Takes back the slide to the right and moves up in one call. Image rows count downwards,
        // so up means a smaller Y.
        sim.Slide(-0.05, 0.05);
        var up = PageBlob(sim);
        Assert.True(up.Y < start.Y - 20, $"slide up: {start.Y} -> {up.Y}");
        sim.Slide(0, -0.05);

        // A negative zoom brings the camera closer, so the page covers more pixels.
        sim.Zoom(-0.15);
        var closer = PageBlob(sim);
        Assert.True(closer.Area > start.Area * 1.5, $"closer: {start.Area} -> {closer.Area}");
        sim.Zoom(0.15);

        // A page turned away from the camera is foreshortened, so its bright area shrinks.
        sim.Turn(40, 0);
        var turned = PageBlob(sim);
        Assert.True(turned.Area < start.Area * 0.9, $"turned: {start.Area} -> {turned.Area}");
        sim.Turn(-40, 0);

        Assert.Equal(0, sim.PageIndex);
        sim.ShowPage(1);
        Assert.Equal(1, sim.PageIndex);
        // There are only two pages, so index 5 is ignored while pages are present, and page 1
        // stays.
        sim.ShowPage(5);
        Assert.Equal(1, sim.PageIndex);
        using var shown = new Mat();
        sim.Render(shown);
        sim.ShowPage(0);
        using var first = new Mat();
        sim.Render(first);
        using var diff = new Mat();
        Cv2.Absdiff(shown, first, diff);
        Assert.True(Cv2.Mean(diff).Val0 > 2, "another page shows other content");
    }
}
