using System.Runtime.InteropServices;
using Kovra.Engine.Rendering;
using OpenCvSharp;

namespace Kovra.Engine.Desktop.Video;

/// <summary>
/// A video file read with OpenCV's <see cref="VideoCapture"/> (its FFmpeg back end reads MP4
/// with MPEG-4 part 2 or H.264; it has no network protocols). Frames come as BGR and are
/// converted straight into the caller's RGBA buffer. One thread at a time.
/// </summary>
internal sealed class OpenCvVideoDecoder : IVideoDecoder
{
    // OpenCV's capture settings by number (CAP_PROP_*), which OpenCvSharp does not name.
    private const int OpenTimeoutMs = 53, ReadTimeoutMs = 54, DecoderThreads = 70;

    /// <summary>
    /// One decoding thread: it reads 720p H.264 at about 180 frames a second into RGBA, six times
    /// what playing needs, where a thread per core costs several times the CPU in hand-overs.
    /// A file that stalls a read for 15 s (a stuck network mount) counts as failed.
    /// </summary>
    private static readonly int[] CaptureSettings = [DecoderThreads, 1, OpenTimeoutMs, 15000, ReadTimeoutMs, 15000];

    private readonly VideoCapture _capture;
    private readonly Mat _bgr = new();
    private readonly Mat _sized = new();

    public OpenCvVideoDecoder(string source)
    {
        if (!File.Exists(source))
            throw new VideoOpenException($"there is no file '{source}'");
        _capture = new VideoCapture(source, VideoCaptureAPIs.FFMPEG, CaptureSettings);
        if (!_capture.IsOpened())
        {
            _capture.Dispose();
            throw new VideoOpenException($"'{source}' is not a video this machine can decode");
        }
        int w = _capture.FrameWidth, h = _capture.FrameHeight;
        if (w <= 0 || h <= 0)
        {
            _capture.Dispose();
            throw new VideoOpenException($"'{source}' has no picture");
        }
        Info = new VideoInfo(w, h, _capture.Fps, Math.Max(0, (long)_capture.FrameCount));
    }

    public VideoInfo Info { get; }

    public unsafe bool Read(byte[] rgba)
    {
        if (rgba.Length != Info.Width * Info.Height * 4) throw new ArgumentException("The buffer does not fit the video's frames", nameof(rgba));
        if (!_capture.Read(_bgr) || _bgr.Empty()) return false;
        var frame = _bgr;
        if (frame.Width != Info.Width || frame.Height != Info.Height)
        {
            // A stream may change its size midway; the texture keeps the first one.
            Cv2.Resize(frame, _sized, new Size(Info.Width, Info.Height));
            frame = _sized;
        }
        fixed (byte* p = rgba)
        {
            using var target = Mat.FromPixelData(Info.Height, Info.Width, MatType.CV_8UC4, (IntPtr)p);
            Cv2.CvtColor(frame, target, ColorConversionCodes.BGR2RGBA);
        }
        return true;
    }

    public bool Skip() => _capture.Grab();

    public void Seek(long frame) => _capture.Set(VideoCaptureProperties.PosFrames, frame);

    public void Dispose()
    {
        _capture.Dispose();
        _bgr.Dispose();
        _sized.Dispose();
    }
}
