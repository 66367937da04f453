using System.Diagnostics;
using OpenCvSharp;

namespace Kovra.Tracking.Cameras;

/// <summary>
/// A camera looking at a page lying on a desk, for machines without a webcam: the page images
/// of the active data set are drawn on a wooden desk through a pinhole camera, with uneven
/// light, sensor noise and a little blur, and fed to the real recognition. The pose controls are
/// called from the main thread; frames are rendered on the capture thread at ~30 fps.
/// </summary>
public sealed class DeskSimulator : ICameraSource
{
    private readonly object _gate = new();
    private readonly FramePacer _pacer = new();
    /// <summary>The pages made so far (a copy each), and where each of the others comes from when it is first shown.</summary>
    private Mat?[] _pages = [];
    private Func<Mat>?[] _sources = [];
    private float[] _aspects = [];
    private Mat? _desk;
    private int _page;
    /// <summary>A page asked for before the book's pages were there (they come when its data set is loaded): laid down when they come.</summary>
    private int _asked = -1;
    private bool _empty;
    private double _yaw, _pitch, _distance = 0.45, _slideX, _slideY;

    public DeskSimulator(int width = 640, int height = 480, double fieldOfViewDegrees = 60)
    {
        Width = width;
        Height = height;
        Intrinsics = CameraIntrinsics.FromFieldOfView(width, height, fieldOfViewDegrees);
    }

    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; }
    public string Description => "desk simulator";
    public bool IsOpen { get; private set; }
    public string? LastError => null;
    public FocusMode FocusMode { get; private set; }
    public double FramesPerSecond { get; set; } = 30;
    /// <summary>Printed width of the page on the desk, in metres.</summary>
    public double PageWidthMetres { get; set; } = 0.21;
    /// <summary>Sensor noise (grey levels, sigma) and blur (pixels, sigma) of the rendered picture.</summary>
    public double NoiseSigma { get; set; } = 2.0;
    public double BlurSigma { get; set; } = 0.6;
    public int PageIndex { get { lock (_gate) return _page; } }
    /// <summary>No page lies on the desk (<see cref="ShowEmptyDesk"/>) until a page is shown again.</summary>
    public bool IsEmpty { get { lock (_gate) return _empty; } }
    public int PageCount { get { lock (_gate) return _pages.Length; } }

    /// <summary>Pages to lay on the desk (copied). The tracker passes the active data sets' reference images.</summary>
    public void SetPages(IReadOnlyList<Mat> pages, IReadOnlyList<float>? aspects = null)
    {
        var copies = pages.Select(p => (Mat?)p.Clone()).ToArray();
        Replace(copies, new Func<Mat>?[copies.Length], aspects?.ToArray() ?? copies.Select(p => p!.Rows / (float)p.Cols).ToArray());
    }

    /// <summary>
    /// Pages to lay on the desk, each made (and copied) only when it is first shown: a book of a thousand pages
    /// is not drawn a thousand times over to show a few of them. <paramref name="aspects"/>: height over width.
    /// </summary>
    public void SetPages(IReadOnlyList<Func<Mat>> pages, IReadOnlyList<float> aspects)
    {
        if (aspects.Count != pages.Count) throw new ArgumentException("One aspect a page.", nameof(aspects));
        Replace(new Mat?[pages.Count], pages.ToArray(), aspects.ToArray());
    }

    private void Replace(Mat?[] pages, Func<Mat>?[] sources, float[] aspects)
    {
        lock (_gate)
        {
            foreach (var p in _pages) p?.Dispose();
            _pages = pages;
            _sources = sources;
            _aspects = aspects;
            if (_asked >= 0 && _asked < pages.Length) (_page, _asked, _empty) = (_asked, -1, false);
            _page = Math.Clamp(_page, 0, Math.Max(0, pages.Length - 1));
        }
    }

    /// <summary>Page <paramref name="index"/>, made now when it was not yet (under the gate).</summary>
    private Mat Page(int index) => _pages[index] ??= _sources[index]!().Clone();

    /// <summary>Turns the camera around the page: yaw and pitch in degrees.</summary>
    public void Turn(double dxDegrees, double dyDegrees)
    {
        lock (_gate)
        {
            _yaw = Math.Clamp(_yaw + dxDegrees, -70, 70);
            _pitch = Math.Clamp(_pitch + dyDegrees, -70, 70);
        }
    }

    /// <summary>Moves the camera closer (negative) or farther (positive), in metres.</summary>
    public void Zoom(double delta)
    {
        lock (_gate) _distance = Math.Clamp(_distance + delta, 0.12, 2.5);
    }

    /// <summary>Slides the page across the desk, in metres.</summary>
    public void Slide(double dx, double dy)
    {
        lock (_gate)
        {
            _slideX = Math.Clamp(_slideX + dx, -0.6, 0.6);
            _slideY = Math.Clamp(_slideY + dy, -0.4, 0.4);
        }
    }

    /// <summary>
    /// Puts page <paramref name="index"/> on the desk. A page beyond those the desk has is laid down
    /// when pages that include it are set (a book's pages come once its data set has loaded); until
    /// then the desk stays as it is.
    /// </summary>
    public void ShowPage(int index)
    {
        lock (_gate)
        {
            if (index < 0) return;
            if (index >= _pages.Length)
            {
                _asked = index;
                return;
            }
            _page = index;
            _asked = -1;
            _empty = false;
        }
    }

    /// <summary>Takes the page off the desk, so a page can leave the picture.</summary>
    public void ShowEmptyDesk()
    {
        lock (_gate)
        {
            _empty = true;
            _asked = -1;
        }
    }

    /// <summary>Places the camera exactly: angles in degrees, distance and slide in metres.</summary>
    public void SetPose(double yaw, double pitch, double distance, double slideX = 0, double slideY = 0)
    {
        lock (_gate) { _yaw = yaw; _pitch = pitch; _distance = distance; _slideX = slideX; _slideY = slideY; }
    }

    public bool Open()
    {
        if (_desk == null)
        {
            // Wood-like desk: stretched noise with grain and a warm tint.
            using var noise = new Mat(60, 300, MatType.CV_8UC1);
            Cv2.Randu(noise, Scalar.All(60), Scalar.All(140));
            using var grey = new Mat();
            Cv2.Resize(noise, grey, new Size(1200, 800), 0, 0, InterpolationFlags.Cubic);
            Cv2.GaussianBlur(grey, grey, new Size(0, 0), 6, 1);
            _desk = new Mat();
            Cv2.Merge([grey * 0.55, grey * 0.8, grey.Clone()], _desk);
        }
        IsOpen = true;
        _pacer.Restart();
        return true;
    }

    public bool Read(Mat frame)
    {
        if (!IsOpen) return false;
        _pacer.WaitForNextFrame(FramesPerSecond);
        Render(frame);
        return true;
    }

    /// <summary>Draws the current view into <paramref name="frame"/> (BGR, Width x Height).</summary>
    public void Render(Mat frame)
    {
        Mat? page;
        float aspect;
        double yaw, pitch, distance, sx, sy;
        lock (_gate)
        {
            page = _pages.Length > 0 && !_empty ? Page(_page).Clone() : null;
            aspect = _pages.Length > 0 ? _aspects[_page] : 1.414f;
            (yaw, pitch, distance, sx, sy) = (_yaw, _pitch, _distance, _slideX, _slideY);
        }
        var size = new Size(Width, Height);
        var plane = PlaneToImage(yaw, pitch, distance, sx, sy);

        // Desk: 1.2 m x 0.8 m centred under the camera's rest position.
        var desk = _desk ?? throw new InvalidOperationException("Open the simulator first.");
        using (var hd = ToMat(Multiply(plane, Scale(1.2 / desk.Cols, -0.8 / desk.Rows, -0.6, 0.4))))
            Cv2.WarpPerspective(desk, frame, hd, size, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(40, 40, 45));
        if (page != null)
        {
            using (page)
            using (var colour = new Mat())
            using (var warped = new Mat())
            using (var mask = new Mat())
            using (var white = new Mat(page.Size(), MatType.CV_8UC1, Scalar.All(255)))
            {
                Cv2.CvtColor(page, colour, page.Channels() == 1 ? ColorConversionCodes.GRAY2BGR : ColorConversionCodes.BGRA2BGR);
                double w = PageWidthMetres, h = PageWidthMetres * aspect;
                var hp = Multiply(plane, Scale(w / page.Cols, -h / page.Rows, -w / 2 + sx, h / 2 + sy));
                using var hm = ToMat(hp);
                Cv2.WarpPerspective(colour, warped, hm, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
                Cv2.WarpPerspective(white, mask, hm, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
                warped.CopyTo(frame, mask);
            }
        }
        // Uneven light from one side, then sensor noise and a soft lens.
        using (var row = new Mat(1, Width, MatType.CV_32FC1))
        using (var light = new Mat())
        {
            for (int x = 0; x < Width; x++)
                row.Set(0, x, (float)(0.75 + 0.35 * x / Width));
            Cv2.Repeat(row, Height, 1, light);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            using var l3 = new Mat();
            Cv2.Merge([light, light, light], l3);
            Cv2.Multiply(f, l3, f);
            if (NoiseSigma > 0)
            {
                using var n = new Mat(size, MatType.CV_32FC3);
                Cv2.Randn(n, Scalar.All(0), Scalar.All(NoiseSigma));
                Cv2.Add(f, n, f);
            }
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), BlurSigma);
    }

    /// <summary>Homography from desk-plane metres (x right, y up) to image pixels.</summary>
    private double[] PlaneToImage(double yaw, double pitch, double distance, double sx, double sy)
    {
        // Page frame to camera: facing the camera (x stays, y and z flip), then the camera's turn.
        double cy = Math.Cos(yaw * Math.PI / 180), syw = Math.Sin(yaw * Math.PI / 180);
        double cp = Math.Cos(pitch * Math.PI / 180), sp = Math.Sin(pitch * Math.PI / 180);
        double[,] r0 = { { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, -1 } };
        double[,] ry = { { cy, 0, syw }, { 0, 1, 0 }, { -syw, 0, cy } };
        double[,] rx = { { 1, 0, 0 }, { 0, cp, -sp }, { 0, sp, cp } };
        var r = Mul3(rx, Mul3(ry, r0));
        // The camera turns about the desk point under its rest position, `distance` away; the page
        // itself is slid by (sx, sy) on the desk, so sliding moves it across the picture.
        double[] t = { 0, 0, distance };
        var k = Intrinsics;
        var m = new double[9];
        for (int i = 0; i < 3; i++)
        {
            m[i * 3 + 0] = r[i, 0];
            m[i * 3 + 1] = r[i, 1];
            m[i * 3 + 2] = t[i];
        }
        double[] kk = { k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1 };
        return Multiply(kk, m);
    }

    private static double[] Scale(double ax, double ay, double bx, double by) => [ax, 0, bx, 0, ay, by, 0, 0, 1];

    private static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return r;
    }

    private static double[,] Mul3(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j];
        return r;
    }

    private static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (int i = 0; i < 9; i++) m.Set(i / 3, i % 3, h[i]);
        return m;
    }

    /// <summary>
    /// Where the page on the desk lies in the picture <see cref="Render"/> draws now: its corners in
    /// picture pixels (top-left, top-right, bottom-right, bottom-left), or null with no page. The truth a
    /// tracker's corners are measured against.
    /// </summary>
    public Point2f[]? PageCorners()
    {
        float aspect;
        double yaw, pitch, distance, sx, sy;
        lock (_gate)
        {
            if (_pages.Length == 0) return null;
            aspect = _aspects[_page];
            (yaw, pitch, distance, sx, sy) = (_yaw, _pitch, _distance, _slideX, _slideY);
        }
        var plane = PlaneToImage(yaw, pitch, distance, sx, sy);
        double w = PageWidthMetres, h = PageWidthMetres * aspect;
        (double X, double Y)[] metres = [(-w / 2 + sx, h / 2 + sy), (w / 2 + sx, h / 2 + sy), (w / 2 + sx, -h / 2 + sy), (-w / 2 + sx, -h / 2 + sy)];
        return metres.Select(m =>
        {
            double z = plane[6] * m.X + plane[7] * m.Y + plane[8];
            return new Point2f((float)((plane[0] * m.X + plane[1] * m.Y + plane[2]) / z), (float)((plane[3] * m.X + plane[4] * m.Y + plane[5]) / z));
        }).ToArray();
    }

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return true;
    }

    public void Dispose()
    {
        IsOpen = false;
        _desk?.Dispose();
        _desk = null;
        lock (_gate)
        {
            foreach (var p in _pages) p?.Dispose();
            _pages = [];
            _sources = [];
        }
    }
}
