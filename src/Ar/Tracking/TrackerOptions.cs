namespace ArView.Ar.Tracking;

/// <summary>Settings of <see cref="ImageTargetTracker"/>; the defaults are the measured choice.</summary>
public sealed record TrackerOptions
{
    /// <summary>Detector and descriptor of the detection stage.</summary>
    public FeatureKind Features { get; init; } = FeatureKind.Orb;

    /// <summary>
    /// Run detection on a worker thread and pick its result up on a later frame (the default), or on the
    /// calling thread inside <see cref="ImageTargetTracker.Process"/> (deterministic; for tests and tools).
    /// </summary>
    public bool DetectOnWorker { get; init; } = true;

    /// <summary>Longest side, in pixels, the target image is reduced to before its features are taken.</summary>
    public int TargetResolution { get; init; } = 800;

    /// <summary>Keypoints taken from a camera frame for detection.</summary>
    public int FrameFeatures { get; init; } = 1500;

    /// <summary>
    /// Factor by which detection enlarges the frame in its pass for far targets (a poster about a fifth of
    /// the frame wide or less), taken in turn with the pass at the frame's own scale while nothing is
    /// tracked; 1 turns that pass off.
    /// </summary>
    public float DetectionMagnification { get; init; } = 2f;

    /// <summary>Homography inliers a detection needs to be accepted.</summary>
    public int MinDetectionInliers { get; init; } = 20;

    /// <summary>Points followed by optical flow per frame, at most.</summary>
    public int FlowPoints { get; init; } = 160;

    /// <summary>Flow inliers below which the target counts as lost.</summary>
    public int MinFlowInliers { get; init; } = 14;

    /// <summary>Flow inliers below which a fresh detection is started while tracking goes on.</summary>
    public int DegradedFlowInliers { get; init; } = 40;

    /// <summary>Reprojection error (pixels, RMS) above which the pose is not trusted.</summary>
    public float MaxReprojectionError { get; init; } = 3f;

    /// <summary>Share of the poster's projected area that must lie inside the frame for a pose to count.</summary>
    public float MinVisibleShare { get; init; } = 0.12f;

    /// <summary>Smooth the reported pose (an adaptive low-pass: still while the camera is, quick when it moves).</summary>
    public bool SmoothPose { get; init; } = true;
}
