using System.Numerics;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// Finds and follows image targets in camera frames, from the pixels alone. <see cref="Process"/> is the
/// per-frame call: it follows the tracked target by optical flow on the calling thread (a few
/// milliseconds) and never waits for detection, which runs on a worker and is picked up by a later frame.
/// Detection runs while no target is tracked and when tracking degrades. Several targets may be added; one
/// is tracked at a time, the one found first, until it is lost.
/// Call <see cref="Process"/>, <see cref="Start"/>, <see cref="Stop"/> and <see cref="RemoveTarget"/> from
/// one thread; <see cref="AddTarget(TargetImage)"/> may come from any thread.
/// </summary>
public sealed class ImageTargetTracker : IDisposable
{
    private const int StaleDetectionFrames = ArTunables.StaleDetectionFrames;
    private const double MagnifyBelowShare = ArTunables.MagnifyBelowShare;

    private readonly object targetsLock = new();
    private TargetImage[] targets = Array.Empty<TargetImage>();
    private readonly List<TargetImage> retired = new();
    private readonly FlowTracker flow;
    private readonly TargetDetector detector;
    private readonly PoseFilter poseFilter = new();
    private readonly Mat gray = new();
    // The frame a detection works on, reused from one detection to the next: only one runs at a time.
    private readonly Mat detectionGray = new();
    private Task<Detection?>? job;
    private long jobFrame;
    private long frameCount;
    private bool magnifyNext = true;
    private Active? active;
    private bool running;
    private bool disposed;

    /// <param name="stats">Where the per-frame and detection times go; a fresh record when null.</param>
    public ImageTargetTracker(TrackerOptions? options = null, TrackingStats? stats = null)
    {
        Options = options ?? new TrackerOptions();
        Stats = stats ?? new TrackingStats();
        flow = new FlowTracker(Options);
        detector = new TargetDetector(Options);
    }

    public TrackerOptions Options { get; }

    /// <summary>Times of the frames processed while running with targets, and of the detections.</summary>
    public TrackingStats Stats { get; }

    public bool IsRunning => running;

    /// <summary>The result of the latest <see cref="Process"/> call.</summary>
    public TrackingResult Latest { get; private set; } = TrackingResult.NotTracked(0, 0);

    /// <summary>The last failure inside detection, kept for diagnostics; detection goes on after one.</summary>
    public Exception? LastDetectionError { get; private set; }

    public IReadOnlyList<string> TargetIds
    {
        get { lock (targetsLock) return targets.Select(t => t.Id).ToArray(); }
    }

    /// <summary>Adds a prepared target, owned by the tracker from now on; a target with the same id is replaced.</summary>
    public void AddTarget(TargetImage target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (target.Features != Options.Features)
            throw new ArgumentException($"target '{target.Id}' was made with {target.Features} features; this tracker matches {Options.Features}");
        lock (targetsLock)
        {
            var old = targets.FirstOrDefault(t => t.Id == target.Id);
            if (old != null) retired.Add(old);
            targets = targets.Where(t => t.Id != target.Id).Append(target).ToArray();
        }
    }

    /// <summary>Prepares and adds a target from an encoded picture; see <see cref="TargetImage.FromEncoded"/>.</summary>
    public void AddTarget(string id, byte[] image, float printedWidth, float? printedHeight = null) =>
        AddTarget(TargetImage.FromEncoded(id, image, printedWidth, printedHeight, Options.Features, Options.TargetResolution));

    /// <summary>Prepares and adds a target from RGBA pixels; see <see cref="TargetImage.FromRgba"/>.</summary>
    public void AddTarget(string id, int width, int height, byte[] rgba, float printedWidth, float? printedHeight = null) =>
        AddTarget(TargetImage.FromRgba(id, width, height, rgba, printedWidth, printedHeight, Options.Features, Options.TargetResolution));

    /// <summary>Removes a target; if it is being tracked, tracking ends with the next frame. False when unknown.</summary>
    public bool RemoveTarget(string id)
    {
        lock (targetsLock)
        {
            var target = targets.FirstOrDefault(t => t.Id == id);
            if (target == null) return false;
            targets = targets.Where(t => t != target).ToArray();
            retired.Add(target);
        }
        if (active?.Target.Id == id) active = null;
        DisposeRetired();
        return true;
    }

    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        running = true;
    }

    /// <summary>Stops tracking: the tracked target is dropped and frames are ignored until <see cref="Start"/>.</summary>
    public void Stop()
    {
        running = false;
        active = null;
    }

    public TrackingResult Process(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(disposed, this);
        CheckFrame(frame);
        if (!running || Snapshot().Length == 0) return Follow(frame);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = Follow(frame);
        Stats.AddFrame(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, result.IsTracked);
        return result;
    }

    private TrackingResult Follow(CameraFrame frame)
    {
        frameCount++;
        var result = TrackingResult.NotTracked(frame.Number, frame.Time);
        var detection = TakeDetection();
        if (!running)
        {
            active = null;
            return Latest = result;
        }

        using (var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Rgba))
            Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        flow.NewFrame();
        // A new frame size means another camera mode; a target replaced from another thread is a new target.
        if (active != null && (active.Width != frame.Width || active.Height != frame.Height || !Snapshot().Contains(active.Target)))
            active = null;

        FlowFit? fit = null;
        if (active != null)
        {
            fit = FollowActive(frame.Intrinsics);
            if (fit == null) active = null;
        }

        bool degraded = fit == null || fit.Inliers < Options.DegradedFlowInliers;
        if (degraded && detection == null && !Options.DetectOnWorker)
        {
            // Here both passes may run in one call, the enlarged one first while nothing is tracked.
            bool? magnify = MagnifyFor(frame.Width);
            detection = TimedDetect(gray, Snapshot(), frameCount, magnify ?? detector.CanMagnify);
            if (detection == null && magnify == null && detector.CanMagnify) detection = TimedDetect(gray, Snapshot(), frameCount, false);
        }
        if (degraded && detection != null && Snapshot().Contains(detection.Target)
            && (active == null || detection.Target == active.Target))
        {
            var found = Acquire(detection, frame.Intrinsics);
            if (found != null && (fit == null || found.Inliers > fit.Inliers))
            {
                fit = found;
                active = new Active(detection.Target, frame.Width, frame.Height);
            }
        }
        if ((fit == null || fit.Inliers < Options.DegradedFlowInliers) && Options.DetectOnWorker) StartDetection(frame.Width);

        if (fit == null || active == null)
        {
            poseFilter.Reset();
            return Latest = result;
        }
        if (active.IsNew) poseFilter.Reset();
        active.Advance(fit.Homography, frameCount, fit.Mismatch);
        return Latest = new TrackingResult
        {
            Status = TrackingStatus.Tracked,
            TargetId = active.Target.Id,
            Pose = Options.SmoothPose ? poseFilter.Filter(fit.Pose.ToTargetPose(), frame.Time) : fit.Pose.ToTargetPose(),
            Inliers = fit.Inliers,
            ReprojectionError = (float)fit.Pose.Rms,
            Corners = fit.Corners.Select(c => new Vector2(c.X, c.Y)).ToArray(),
            FrameNumber = frame.Number,
            Time = frame.Time,
        };
    }

    private FlowFit? FollowActive(CameraIntrinsics intrinsics)
    {
        var current = active!;
        var fit = flow.Track(gray, current.Target, current.Predict(frameCount), intrinsics, usualMismatch: current.Mismatch);
        if (fit == null && current.HasVelocity)
            fit = flow.Track(gray, current.Target, current.Homography, intrinsics, 4, current.Mismatch);
        return fit;
    }

    /// <summary>Flow from a detection's homography into this frame, twice: the second pass starts close and settles.</summary>
    private FlowFit? Acquire(Detection detection, CameraIntrinsics intrinsics)
    {
        var first = flow.Track(gray, detection.Target, detection.Homography, intrinsics, 4);
        if (first == null) return null;
        return flow.Track(gray, detection.Target, first.Homography, intrinsics, 2) ?? first;
    }

    private Detection? TakeDetection()
    {
        if (job == null || !job.IsCompleted) return null;
        var finished = job;
        job = null;
        DisposeRetired();
        if (finished.IsFaulted)
        {
            LastDetectionError = finished.Exception?.GetBaseException();
            return null;
        }
        var detection = finished.Result;
        return detection != null && frameCount - jobFrame <= StaleDetectionFrames ? detection : null;
    }

    private void StartDetection(int frameWidth)
    {
        if (job != null) return;
        var snapshot = Snapshot();
        if (snapshot.Length == 0) return;
        bool magnify = MagnifyFor(frameWidth) ?? magnifyNext;
        magnifyNext = !magnify && detector.CanMagnify;
        gray.CopyTo(detectionGray);
        long number = frameCount;
        jobFrame = number;
        var hold = DetectionHold;
        job = Task.Run(() =>
        {
            hold?.Wait();
            return TimedDetect(detectionGray, snapshot, number, magnify);
        });
    }

    private Detection? TimedDetect(Mat frameGray, TargetImage[] snapshot, long number, bool magnify)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return detector.Detect(frameGray, snapshot, number, magnify);
        }
        finally
        {
            Stats.AddDetection(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Which detection pass suits the tracked target's size in the frame: the enlarged one when it is small.
    /// Null while nothing is tracked: then the passes take turns, as neither alone finds both a far target
    /// and one that fills the frame.
    /// </summary>
    private bool? MagnifyFor(int frameWidth)
    {
        if (!detector.CanMagnify) return false;
        if (active == null || active.Homography.Length != 9) return null;
        var c = PlanarGeometry.Corners(active.Homography, active.Target);
        if (c == null) return null;
        double longest = 0;
        for (int i = 0; i < 4; i++)
        {
            var (a, b) = (c[i], c[(i + 1) % 4]);
            longest = Math.Max(longest, Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)));
        }
        return longest < MagnifyBelowShare * frameWidth;
    }

    private TargetImage[] Snapshot()
    {
        lock (targetsLock) return targets;
    }

    private void DisposeRetired()
    {
        if (job != null) return; // the worker may still be matching against them
        lock (targetsLock)
        {
            foreach (var t in retired) t.Dispose();
            retired.Clear();
        }
    }

    private static void CheckFrame(CameraFrame frame)
    {
        if (frame.Width <= 0 || frame.Height <= 0)
            throw new ArgumentException($"frame size {frame.Width} × {frame.Height} is empty", nameof(frame));
        if (frame.Rgba == null || frame.Rgba.Length != (long)frame.Width * frame.Height * 4)
            throw new ArgumentException($"frame of {frame.Width} × {frame.Height} needs {(long)frame.Width * frame.Height * 4} RGBA bytes, has {frame.Rgba?.Length ?? 0}", nameof(frame));
        var k = frame.Intrinsics;
        if (!(k.Fx > 0) || !(k.Fy > 0) || !float.IsFinite(k.Fx) || !float.IsFinite(k.Fy) || !float.IsFinite(k.Cx) || !float.IsFinite(k.Cy))
            throw new ArgumentException($"frame intrinsics {k} are not a pinhole camera", nameof(frame));
    }

    /// <summary>
    /// Lets go of the targets, the detector and the frame buffers. A detection still running keeps what it
    /// matches against until it ends, and they go then; the caller never waits for it.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        running = false;
        active = null;
        var pending = job;
        job = null;
        if (pending is { IsCompleted: false })
            pending.ContinueWith(ended =>
            {
                _ = ended.Exception; // a failed detection has nothing left to give back
                ReleaseNative();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        else
            ReleaseNative();
    }

    // Tests hold a detection here to see what happens while one runs.
    internal ManualResetEventSlim? DetectionHold { get; set; }

    private void ReleaseNative()
    {
        lock (targetsLock)
        {
            foreach (var t in retired) t.Dispose();
            retired.Clear();
        }
        lock (targetsLock)
        {
            foreach (var t in targets) t.Dispose();
            targets = Array.Empty<TargetImage>();
        }
        detector.Dispose();
        flow.Dispose();
        gray.Dispose();
        detectionGray.Dispose();
    }

    /// <summary>The target being followed, with its last two homographies for a constant-velocity prediction.</summary>
    private sealed class Active(TargetImage target, int width, int height)
    {
        private const float MismatchFollowing = 0.2f;

        /// <summary>Corner motion, in pixels, below which the prediction assumes none.</summary>
        private const double StillShift = 1.5;

        private double[]? previous;
        private long frame = -1;
        private long previousFrame = -1;

        public TargetImage Target { get; } = target;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public double[] Homography { get; private set; } = Array.Empty<double>();

        public bool HasVelocity => previous != null && previousFrame == frame - 1;

        /// <summary>Not followed into any frame yet.</summary>
        public bool IsNew => frame < 0;

        /// <summary>
        /// The flow windows' typical remaining difference over the frames followed so far, slowly updated: a
        /// hand or a reflection arriving in one frame does not raise it, a change of focus does over a few.
        /// </summary>
        public float? Mismatch { get; private set; }

        /// <summary>
        /// The homography the flow starts from while the print keeps still in the frame: a fixed one, so that
        /// each frame is measured on its own. Started from the last result, the flow carries that result's error
        /// into the next one, and a still print's pose flips between two states.
        /// </summary>
        private double[]? anchor;

        public void Advance(double[] homography, long frameNumber, float mismatch)
        {
            Mismatch = Mismatch is { } usual ? usual + MismatchFollowing * (mismatch - usual) : mismatch;
            if (anchor == null || CornerShift(homography, anchor) > StillShift) anchor = homography;
            previous = Homography.Length == 9 ? Homography : null;
            previousFrame = frame;
            Homography = homography;
            frame = frameNumber;
        }

        /// <summary>This frame's homography if the motion between the last two frames goes on.</summary>
        public double[] Predict(long frameNumber)
        {
            if (!HasVelocity || frameNumber != frame + 1) return Homography;
            var inverse = PlanarGeometry.Invert(previous!);
            if (inverse == null) return Homography;
            var motion = PlanarGeometry.Multiply(Homography, inverse);
            var predicted = PlanarGeometry.Normalise(PlanarGeometry.Multiply(motion, Homography));
            // Below a pixel or so the last step is the flow's own noise, not motion to carry on.
            if (CornerShift(predicted, Homography) >= StillShift) return predicted;
            return anchor != null && CornerShift(anchor, Homography) < StillShift ? anchor : Homography;
        }

        private double CornerShift(double[] a, double[] b)
        {
            var ca = PlanarGeometry.Corners(a, Target);
            var cb = PlanarGeometry.Corners(b, Target);
            if (ca == null || cb == null) return double.MaxValue;
            double worst = 0;
            for (int i = 0; i < 4; i++)
                worst = Math.Max(worst, Math.Sqrt((ca[i].X - cb[i].X) * (ca[i].X - cb[i].X) + (ca[i].Y - cb[i].Y) * (ca[i].Y - cb[i].Y)));
            return worst;
        }
    }
}
