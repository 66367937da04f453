using System.Diagnostics;
using System.Numerics;
using Kovra.Tracking.Cameras;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Processing;

/// <summary>
/// The per-frame work of the tracker, free of threads so it can be driven frame by frame:
/// follow the pages already found, look for new ones, and keep each target's status, filtered
/// corners and pose.
/// </summary>
internal sealed class FrameProcessor : IDisposable
{
    private sealed class TrackState(TrackerOptions o)
    {
        public TrackingStatus Status;
        public double[]? H;
        /// <summary>The page's homography one frame earlier, for a constant-velocity guess.</summary>
        public double[]? PreviousH;
        public double LastSeen;
        public readonly OneEuroFilter[] Filters = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(o.FilterMinCutoff, o.FilterBeta, o.FilterDerivativeCutoff)).ToArray();
        public Vector2[]? Corners;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Translation;
        public bool HasPose;
    }

    private readonly TrackerOptions _options;
    private readonly TemplateRefiner _refiner = new();
    private readonly Mat _grey = new();
    /// <summary>A large camera picture in grey before it is reduced (see <see cref="WorkingPixels"/>).</summary>
    private readonly Mat _full = new();
    private ActiveTargets _set = ActiveTargets.None;
    private Recognizer? _recognizer;
    private TrackState[] _states = [];

    public FrameProcessor(TrackerOptions options)
    {
        _options = options;
        // Credit starts at enough for every look: the first frame without a page is searched whole.
        _firstLooks = new SearchBudget(options.FirstLookShare, Math.Max(0.05, options.FirstLookShare));
        _farLooks = new SearchBudget(options.FarLookShare, Math.Max(0.15, options.FarLookShare));
    }

    public ActiveTargets Targets => _set;

    public TrackingStatus StatusOf(int index) => _states[index].Status;

    /// <summary>Switches to a new set of active targets; pages that are no longer active are lost.</summary>
    public List<TargetStateChange> SetTargets(ActiveTargets set, long frameNumber)
    {
        var changes = new List<TargetStateChange>();
        var next = new TrackState[set.Targets.Length];
        for (int i = 0; i < next.Length; i++)
        {
            int old = Array.IndexOf(_set.Targets, set.Targets[i]);
            next[i] = old >= 0 ? _states[old] : new TrackState(_options);
        }
        for (int i = 0; i < _states.Length; i++)
            if (Array.IndexOf(set.Targets, _set.Targets[i]) < 0 && _states[i].Status != TrackingStatus.NoPose)
                changes.Add(new TargetStateChange(_set.Targets[i], _states[i].Status, TrackingStatus.NoPose, frameNumber));
        _recognizer?.Dispose();
        _recognizer = new Recognizer(set.Data, set.Index);
        _set = set;
        _states = next;
        return changes;
    }

    /// <summary>Every found page becomes lost (the camera stopped).</summary>
    public List<TargetStateChange> LoseAll(long frameNumber)
    {
        var changes = new List<TargetStateChange>();
        for (int i = 0; i < _states.Length; i++)
            SetStatus(i, TrackingStatus.NoPose, frameNumber, changes);
        return changes;
    }

    public (List<TargetStateChange> Changes, TargetPose[] Poses) Process(Mat frame, double time, long frameNumber)
    {
        var changes = new List<TargetStateChange>();
        var working = WorkingSize(frame.Cols, frame.Rows);
        bool reduce = working.Width < frame.Cols;
        var grey = reduce ? _full : _grey;
        if (frame.Channels() == 1) frame.CopyTo(grey);
        else Cv2.CvtColor(frame, grey, frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        if (reduce) Cv2.Resize(_full, _grey, working, 0, 0, InterpolationFlags.Area);
        int fw = _grey.Cols, fh = _grey.Rows;
        // Working pixels to the camera picture's.
        var toPicture = new Vector2(frame.Cols / (float)fw, frame.Rows / (float)fh);

        // 1. Follow pages already found, against their reference images.
        var refreshed = new bool[_states.Length];
        for (int i = 0; i < _states.Length; i++)
        {
            var s = _states[i];
            if (s.Status == TrackingStatus.NoPose || s.H == null) continue;
            var data = _set.Data[i];
            // Guess where the page moved (same motion as last frame), fall back to where it was.
            TemplateRefiner.Result? r = null;
            if (s.PreviousH != null && Homography.Invert(s.PreviousH) is { } inv)
            {
                var predicted = Homography.Multiply(Homography.Multiply(s.H, inv), s.H);
                if (Homography.IsPlausible(predicted, data.RefWidth, data.RefHeight, fw, fh))
                    r = _refiner.Refine(_grey, data, predicted);
            }
            r ??= _refiner.Refine(_grey, data, s.H);
            if (r != null)
            {
                s.PreviousH = s.H;
                s.H = r.H;
                s.LastSeen = time;
                refreshed[i] = true;
                SetStatus(i, TrackingStatus.Tracked, frameNumber, changes);
                continue;
            }
            // A page that was leaving the picture is kept for a while; one lost in plain view is gone.
            bool leaving = s.Status == TrackingStatus.ExtendedTracked
                || Homography.VisibleFraction(s.H, data.RefWidth, data.RefHeight, fw, fh) < 0.75;
            if (leaving && time - s.LastSeen <= _options.ExtendedTrackingSeconds)
                SetStatus(i, TrackingStatus.ExtendedTracked, frameNumber, changes);
            else
                SetStatus(i, TrackingStatus.NoPose, frameNumber, changes);
        }

        // 2. Look for pages not being followed: every frame while none is, else now and then. While a
        // page is followed, the search for more takes the frame's own look only: the looks for far and
        // steep pages would hold up the followed page's next pose by a tenth of a second, every few
        // frames. A page beside it in the book is about as near, and found by that look.
        bool anyTracked = _states.Any(s => s.Status == TrackingStatus.Tracked);
        if (_recognizer != null && _states.Length > 0)
        {
            // The template check confirms each proposal and sharpens its corners; a lookalike fails it.
            bool Skip(int t) => _states[t].Status == TrackingStatus.Tracked || refreshed[t];
            Detection? Confirm(Detection d) => _refiner.Confirm(_grey, _set.Data, d);
            List<Detection> confirmed = anyTracked
                ? frameNumber % Math.Max(1, _options.RecognitionInterval) == 0 ? _recognizer.Recognize(_grey, Skip, Confirm, quick: true) : []
                : Search(time, Skip, Confirm);
            foreach (var d in confirmed)
            {
                var s = _states[d.Target];
                if (s.Status == TrackingStatus.NoPose) foreach (var f in s.Filters) f.Reset();
                s.PreviousH = null;
                s.H = d.H;
                s.LastSeen = time;
                refreshed[d.Target] = true;
                SetStatus(d.Target, s.Status == TrackingStatus.ExtendedTracked ? TrackingStatus.Tracked : TrackingStatus.Detected, frameNumber, changes);
            }
        }

        // 3. Filtered corners and pose of each page seen in this frame; extended pages keep their last pose.
        var camera = CameraIntrinsics.FromFieldOfView(fw, fh, _options.FieldOfViewDegrees);
        var poses = new List<TargetPose>();
        for (int i = 0; i < _states.Length; i++)
        {
            var s = _states[i];
            if (s.Status == TrackingStatus.NoPose) continue;
            var data = _set.Data[i];
            if (refreshed[i])
            {
                var raw = Homography.Corners(s.H!, data.RefWidth, data.RefHeight);
                var c = new Vector2[4];
                for (int k = 0; k < 4; k++)
                    c[k] = new Vector2((float)s.Filters[2 * k].Filter(raw[k].X, time), (float)s.Filters[2 * k + 1].Filter(raw[k].Y, time));
                s.Corners = c;
                if (PoseSolver.TrySolve(c, data.PhysicalWidth, data.PhysicalHeight, camera, out var q, out var t))
                {
                    s.Rotation = q;
                    s.Translation = t;
                    s.HasPose = true;
                }
            }
            if (s.Corners != null && s.HasPose)
                poses.Add(new TargetPose(_set.Targets[i], s.Status, s.Rotation, s.Translation, [.. s.Corners.Select(c => c * toPicture)]));
        }
        return (changes, poses.ToArray());
    }

    private readonly SearchBudget _firstLooks, _farLooks;
    private int _nextFarLook;

    /// <summary>
    /// The search for pages while none is followed, on a budget: an empty desk in front of the camera
    /// must not keep a core busy. The frame's own look, which finds a page laid near and face on, runs
    /// on every frame its share pays for; the costly looks for far and steep pages run one at a time, in
    /// turn, on the frames theirs pays for, so a far page is found a few costly looks later instead of
    /// every look running on every frame.
    /// </summary>
    private List<Detection> Search(double time, Func<int, bool> skip, Func<Detection, Detection?> confirm)
    {
        var recognizer = _recognizer!;
        _firstLooks.Earn(time);
        _farLooks.Earn(time);
        if (_firstLooks.Unlimited && _farLooks.Unlimited) return recognizer.Recognize(_grey, skip, confirm);
        List<Detection> found = [];
        // A page that has just left the picture (extended tracked) is likely to come straight back: for that
        // short while the frame's own look runs on every frame, whatever its share.
        bool justLeft = _states.Any(s => s.Status == TrackingStatus.ExtendedTracked);
        if (_firstLooks.Ready || justLeft)
        {
            long t0 = Stopwatch.GetTimestamp();
            found = recognizer.RecognizeFirst(_grey, skip, confirm);
            _firstLooks.Spend(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        int looks = recognizer.FarLookCount;
        if (found.Count > 0 || looks == 0 || !_farLooks.Ready) return found;
        for (int tried = 0; tried < looks && found.Count == 0 && _farLooks.Ready; tried++)
        {
            int look = _nextFarLook % looks;
            _nextFarLook = look + 1;
            long t0 = Stopwatch.GetTimestamp();
            found = recognizer.RecognizeFar(_grey, look, skip, confirm);
            _farLooks.Spend(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        if (found.Count > 0) _nextFarLook = 0;
        return found;
    }

    /// <summary>
    /// Pixels of the picture the tracker works on. A larger camera picture (a 720p webcam, a 1080p
    /// video) is reduced to about this many first: recognition costs grow with the pixels while a page
    /// big enough to read has plenty at this size. Corners are given in the camera picture's own pixels;
    /// the pose does not depend on the scale.
    /// </summary>
    internal const int WorkingPixels = 640 * 480;

    /// <summary>The size a camera picture of this size is worked on at: its own, or reduced to about <see cref="WorkingPixels"/>.</summary>
    internal static Size WorkingSize(int width, int height)
    {
        double pixels = (double)width * height;
        if (pixels <= WorkingPixels) return new Size(width, height);
        double f = Math.Sqrt(WorkingPixels / pixels);
        return new Size((int)Math.Round(width * f), (int)Math.Round(height * f));
    }

    private void SetStatus(int i, TrackingStatus status, long frameNumber, List<TargetStateChange> changes)
    {
        var s = _states[i];
        if (s.Status == status) return;
        changes.Add(new TargetStateChange(_set.Targets[i], s.Status, status, frameNumber));
        s.Status = status;
        if (status == TrackingStatus.NoPose)
        {
            s.H = null;
            s.PreviousH = null;
            s.Corners = null;
            s.HasPose = false;
        }
    }

    public void Dispose()
    {
        _recognizer?.Dispose();
        _refiner.Dispose();
        _grey.Dispose();
        _full.Dispose();
    }
}
