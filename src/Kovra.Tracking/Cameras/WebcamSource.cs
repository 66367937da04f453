/*
 * Reads live frames from a V4L2 device. Open keeps a capture only once it has delivered a test
 * frame, and the other members work through that field, so before Open or after Dispose Read
 * returns false and a focus mode is merely recorded.
 */
using OpenCvSharp;

namespace Kovra.Tracking.Cameras;

/// <summary>A webcam through OpenCV's VideoCapture, by device index.</summary>
public sealed class WebcamSource(int index = 0, int width = 640, int height = 480) : ICameraSource
{
    private VideoCapture? _capture;

    public string Description => $"webcam {index}";
    public bool IsOpen => _capture?.IsOpened() == true;
    public string? LastError { get; private set; }
    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool Open()
    {
        if (IsOpen) return true;
        try
        {
            var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
            if (!capture.IsOpened())
            {
                capture.Dispose();
                LastError = $"No webcam at index {index}.";
                return false;
            }
            // The size is a request the driver may answer with another one, so frames need not
            // measure width by height.
            capture.Set(VideoCaptureProperties.FrameWidth, width);
            capture.Set(VideoCaptureProperties.FrameHeight, height);
            // A device can open and still deliver nothing, so one frame is read and thrown away
            // before success is reported.
            using var probe = new Mat();
            if (!capture.Read(probe) || probe.Empty())
            {
                capture.Dispose();
                LastError = $"Webcam {index} opened but gives no pictures.";
                return false;
            }
            _capture = capture;
            return true;
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
        {
            LastError = $"Webcam {index}: {e.Message}";
            return false;
        }
    }

    public bool Read(Mat frame) => _capture != null && _capture.Read(frame) && !frame.Empty();

    public bool SetFocusMode(FocusMode mode)
    {
        // Recorded first and reported as true whatever the device answers, as the interface
        // promises.
        FocusMode = mode;
        // Most UVC webcams only know "autofocus on/off"; a trigger is autofocus for a moment.
        _capture?.Set(VideoCaptureProperties.AutoFocus, mode == FocusMode.Normal ? 0 : 1);
        return true;
    }

    public void Dispose()
    {
        _capture?.Dispose();
        // Clearing the field makes IsOpen false, so Open can create a new capture.
        _capture = null;
    }
}
