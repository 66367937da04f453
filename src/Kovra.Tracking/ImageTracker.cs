using System.Collections.Concurrent;
using System.Diagnostics;
using Kovra.Tracking.Cameras;
using Kovra.Tracking.Processing;
using OpenCvSharp;

namespace Kovra.Tracking;

/// <summary>
/// The image tracker the app talks to. Every public member is meant for one thread, the
/// engine's main thread. Capture and tracking run on two worker threads of their own; their
/// results wait in a queue until the main thread takes them with <see cref="DrainEvents"/> once
/// per frame, which is also where the started and paused callbacks run. The app never locks.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    /// <summary>One processed frame: its changes, and the poses found in it with that frame's own picture.</summary>
    private sealed class FrameResult(List<TargetStateChange> changes, TargetPose[]? poses, long frameNumber)
    {
        public List<TargetStateChange> Changes { get; } = changes;
        public TargetPose[]? Poses { get; } = poses;
        public long FrameNumber { get; } = frameNumber;
        /// <summary>Taken back by the worker once a newer frame's result is queued behind it, so a main thread that
        /// falls behind does not gather pictures; it takes the newer one in the same drain. Whichever thread
        /// exchanges it out first owns it.</summary>
        public CameraPicture? Picture;
    }

    private readonly TrackerOptions _options;
    private readonly List<DataSet> _dataSets = [];
    private readonly List<DataSet> _active = [];
    private readonly List<(Action Callback, bool Called)> _started = [];
    private readonly List<Action<bool>> _paused = [];
    private readonly Queue<bool> _pauseNotices = new();
    private readonly ConcurrentQueue<FrameResult> _results = new();
    /// <summary>Pictures free to fill again: a camera frame's picture is large, and a new one each frame keeps the collector busy.</summary>
    private readonly ConcurrentBag<CameraPicture> _freePictures = [];
    /// <summary>A frame the worker is done with, for the capture thread to read the next one into.</summary>
    private Mat? _spareFrame;
    private readonly FrameProcessor _processor;
    /// <summary>The worker's latest queued result (worker thread).</summary>
    private FrameResult? _lastQueued;
    private readonly AutoResetEvent _frameReady = new(false);
    private ActiveTargets _activeTargets = ActiveTargets.None;
    private Thread? _captureThread, _workerThread;
    private volatile bool _stopping;
    private volatile bool _pausedFlag;
    private Mat? _latestFrame;
    /// <summary>The picture of the frame <see cref="_lastPoses"/> were found in (main thread).</summary>
    private CameraPicture? _picture;
    private TargetPose[] _lastPoses = [];
    private long _lastFrameNumber;
    private long _frameNumber;
    private bool _engineStarted;
    private string? _workerError;

    public ImageTracker(ICameraSource camera, TrackerOptions? options = null)
    {
        Camera = camera;
        _options = options ?? new TrackerOptions();
        _processor = new FrameProcessor(_options);
    }

    public ICameraSource Camera { get; }
    public TrackerOptions Options => _options;
    /// <summary>True between a successful <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsActive { get; private set; }
    public bool IsPaused => _pausedFlag;
    /// <summary>The last start or camera failure, for the log.</summary>
    public string? LastError { get; private set; }
    public IReadOnlyList<DataSet> DataSets => _dataSets;
    /// <summary>Active data sets in activation order.</summary>
    public IReadOnlyList<DataSet> ActiveDataSets => _active;
    /// <summary>Targets of all active data sets: data sets in activation order, targets in database order.</summary>
    public IReadOnlyList<ImageTarget> Targets => _activeTargets.Targets;

    public DataSet CreateDataSet()
    {
        var ds = new DataSet(this);
        _dataSets.Add(ds);
        return ds;
    }

    public bool ActivateDataSet(DataSet dataSet)
    {
        if (dataSet.Tracker != this || dataSet.IsDestroyed || dataSet.Path == null) return false;
        if (_active.Contains(dataSet)) return true;
        _active.Add(dataSet);
        RebuildTargets();
        return true;
    }

    public bool DeactivateDataSet(DataSet dataSet)
    {
        if (!_active.Remove(dataSet)) return false;
        RebuildTargets();
        return true;
    }

    /// <summary>Forgets a data set; an active one is deactivated first.</summary>
    public bool DestroyDataSet(DataSet dataSet)
    {
        if (dataSet.Tracker != this || !_dataSets.Contains(dataSet)) return false;
        // The worker may still hold a snapshot with this data set's images, even one deactivated
        // a moment ago (it takes a new snapshot only at its next frame): stop it before they go.
        bool wasActive = IsActive;
        if (wasActive) Stop();
        if (_active.Remove(dataSet)) RebuildTargets();
        _dataSets.Remove(dataSet);
        dataSet.Release();
        if (wasActive) Start();
        return true;
    }

    private void RebuildTargets()
    {
        var targets = _active.SelectMany(d => d.Targets).ToList();
        // A set loaded in the background brings its index along: a thousand pages' index takes the better part of
        // a second to build. Once taken or passed over, it goes, so that only the one in use stays in memory.
        var snapshot = _active.Count == 1 && _active[0].Prepared is { } prepared && prepared.Targets.SequenceEqual(targets)
            ? prepared : new ActiveTargets(targets);
        foreach (var d in _active) d.Prepared = null;
        Volatile.Write(ref _activeTargets, snapshot);
        if (Camera is DeskSimulator sim)
            sim.SetPages(targets.Select(t => (Func<Mat>)(() => t.Data.Reference)).ToList(), targets.Select(t => t.Height / t.Width).ToList());
        if (!IsActive) ApplyTargets();
    }

    private void ApplyTargets()
    {
        var set = Volatile.Read(ref _activeTargets);
        if (!ReferenceEquals(set, _processor.Targets))
        {
            var lost = _processor.SetTargets(set, _frameNumber);
            if (lost.Count > 0) _results.Enqueue(new FrameResult(lost, [], _frameNumber));
        }
    }

    /// <summary>Opens the camera and starts capture and tracking. False (see <see cref="LastError"/>) when the camera cannot open.</summary>
    public bool Start()
    {
        if (IsActive) return true;
        if (!Camera.IsOpen && !Camera.Open())
        {
            LastError = Camera.LastError ?? "The camera did not open.";
            return false;
        }
        LastError = null;
        // OpenCV's own threads would spread one frame's work over every core: the tracker is meant to take a share of one.
        if (_options.OpenCvThreads > 0) Cv2.SetNumThreads(_options.OpenCvThreads);
        _stopping = false;
        ApplyTargets();
        _workerThread = new Thread(WorkerLoop) { IsBackground = true, Name = "Kovra tracker" };
        _captureThread = new Thread(CaptureLoop) { IsBackground = true, Name = "Kovra camera" };
        _workerThread.Start();
        _captureThread.Start();
        IsActive = true;
        _engineStarted = true;
        return true;
    }

    /// <summary>Stops capture and tracking; every found page is reported lost at the next drain. The camera stays open.</summary>
    public void Stop()
    {
        if (!IsActive) return;
        _stopping = true;
        _frameReady.Set();
        _captureThread?.Join();
        _workerThread?.Join();
        _captureThread = _workerThread = null;
        Interlocked.Exchange(ref _latestFrame, null)?.Dispose();
        Interlocked.Exchange(ref _spareFrame, null)?.Dispose();
        var lost = _processor.LoseAll(_frameNumber);
        _results.Enqueue(new FrameResult(lost, [], _frameNumber));
        IsActive = false;
    }

    /// <summary>Pauses or resumes tracking (the app went to the background and back).</summary>
    public void Pause(bool paused)
    {
        if (_pausedFlag == paused) return;
        _pausedFlag = paused;
        _pauseNotices.Enqueue(paused);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> once, on the main thread during <see cref="DrainEvents"/>,
    /// after the tracker has started - also when it is registered after the start.
    /// </summary>
    public void RegisterTrackerStarted(Action callback) => _started.Add((callback, false));

    public void UnregisterTrackerStarted(Action callback)
    {
        int i = _started.FindIndex(e => e.Callback == callback);
        if (i >= 0) _started.RemoveAt(i);
    }

    /// <summary>Called with true when tracking pauses and false when it resumes, during <see cref="DrainEvents"/>.</summary>
    public void RegisterPausedCallback(Action<bool> callback) => _paused.Add(callback);

    public void UnregisterPausedCallback(Action<bool> callback) => _paused.Remove(callback);

    public bool SetFocusMode(FocusMode mode) => Camera.SetFocusMode(mode);

    /// <summary>
    /// Takes everything the workers produced since the last call: status changes in order, the
    /// latest poses and camera picture. Runs pending started and paused callbacks first.
    /// </summary>
    public TrackerUpdate DrainEvents()
    {
        if (_engineStarted)
        {
            // A callback may register or remove callbacks (or restart the tracker): walk a copy,
            // marking each as called before it runs so it never runs twice.
            foreach (var entry in _started.ToArray())
            {
                if (entry.Called) continue;
                int i = _started.IndexOf(entry);
                if (i < 0) continue;
                _started[i] = (entry.Callback, true);
                entry.Callback();
            }
        }
        while (_pauseNotices.Count > 0)
        {
            bool p = _pauseNotices.Dequeue();
            foreach (var cb in _paused.ToArray()) cb(p);
        }
        var changes = new List<TargetStateChange>();
        while (_results.TryDequeue(out var r))
        {
            changes.AddRange(r.Changes);
            if (r.Poses != null)
            {
                _lastPoses = r.Poses;
                _lastFrameNumber = r.FrameNumber;
                if (Interlocked.Exchange(ref r.Picture, null) is { } picture)
                {
                    // The picture handed out at the previous drain is free again.
                    if (_picture is { Pinned: true } old) _freePictures.Add(old);
                    _picture = picture;
                }
            }
        }
        var error = Interlocked.Exchange(ref _workerError, null);
        if (error != null) LastError = error;
        // The picture handed out is the one the poses were found in, so an effect drawn over it stands
        // on its page; a newer picture whose frame is still being processed waits for its poses.
        return new TrackerUpdate(changes, _lastPoses, _picture, _lastFrameNumber);
    }

    private void CaptureLoop()
    {
        int failures = 0;
        while (!_stopping)
        {
            var frame = Interlocked.Exchange(ref _spareFrame, null) ?? new Mat();
            bool ok;
            try { ok = Camera.Read(frame); }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException or IOException)
            {
                ok = false;
                Volatile.Write(ref _workerError, $"Camera {Camera.Description}: {e.Message}");
            }
            if (!ok || frame.Empty())
            {
                Spare(frame);
                if (++failures == 30) Volatile.Write(ref _workerError, $"Camera {Camera.Description} gives no pictures.");
                Thread.Sleep(30);
                continue;
            }
            failures = 0;
            if (Interlocked.Exchange(ref _latestFrame, frame) is { } unread) Spare(unread);
            _frameReady.Set();
        }
    }

    /// <summary>Keeps one frame's memory for the next capture (cameras read into a frame of the right size in place).</summary>
    private void Spare(Mat frame) => Interlocked.Exchange(ref _spareFrame, frame)?.Dispose();

    private void WorkerLoop()
    {
        var clock = Stopwatch.StartNew();
        while (!_stopping)
        {
            _frameReady.WaitOne(200);
            var frame = Interlocked.Exchange(ref _latestFrame, null);
            if (frame == null) continue;
            try
            {
                if (_pausedFlag) continue;
                try
                {
                    ApplyTargets();
                    long n = ++_frameNumber;
                    var (changes, poses) = _processor.Process(frame, clock.Elapsed.TotalSeconds, n);
                    var result = new FrameResult(changes, poses, n) { Picture = ToPicture(frame, n) };
                    _results.Enqueue(result);
                    if (_lastQueued != null && Interlocked.Exchange(ref _lastQueued.Picture, null) is { } skipped) _freePictures.Add(skipped);
                    _lastQueued = result;
                }
                catch (OpenCVException e)
                {
                    // One bad frame must not end tracking.
                    Volatile.Write(ref _workerError, "Tracking failed on a frame: " + e.Message);
                }
            }
            finally
            {
                Spare(frame);
            }
        }
    }

    /// <summary>The frame as RGBA in a free picture of its size (a new one only while there are too few).</summary>
    private unsafe CameraPicture ToPicture(Mat frame, long n)
    {
        int w = frame.Cols, h = frame.Rows;
        if (!_freePictures.TryTake(out var picture) || picture.Width != w || picture.Height != h) picture = new CameraPicture(w, h);
        picture.FrameNumber = n;
        var code = frame.Channels() switch { 1 => ColorConversionCodes.GRAY2RGBA, 4 => ColorConversionCodes.BGRA2RGBA, _ => ColorConversionCodes.BGR2RGBA };
        fixed (byte* pixels = picture.Rgba)
        {
            using var rgba = Mat.FromPixelData(h, w, MatType.CV_8UC4, (IntPtr)pixels);
            Cv2.CvtColor(frame, rgba, code);
            // OpenCV writes into the picture's own memory when size and type agree; should it ever not, copy.
            if (rgba.Data != (IntPtr)pixels) System.Runtime.InteropServices.Marshal.Copy(rgba.Data, picture.Rgba, 0, picture.Rgba.Length);
        }
        return picture;
    }

    public void Dispose()
    {
        Stop();
        foreach (var ds in _dataSets) ds.Release();
        _dataSets.Clear();
        _active.Clear();
        _processor.Dispose();
        _frameReady.Dispose();
        Camera.Dispose();
    }
}
