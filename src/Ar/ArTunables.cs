namespace ArView.Ar;

/// <summary>
/// The AR layer's tunable numbers in one place, each with why it has its value. Change one here and the
/// reason beside it says what to measure (bench/ar-orbit.sh for tracking, Cloud.Bench for recognition).
/// </summary>
public static class ArTunables
{
    // ---- tracking (ImageTargetTracker) ----

    /// <summary>
    /// A detection finished more than 12 frames (0.4 s at 30 frames a second) after the frame it looked at is
    /// dropped: the camera has moved too far for its homography to seed the optical flow.
    /// </summary>
    public const int StaleDetectionFrames = 12;

    /// <summary>A tracked target whose longest side is below half the frame's width is looked for enlarged: the plain pass misses far targets, the enlarged one a target that fills the frame.</summary>
    public const double MagnifyBelowShare = 0.5;

    // ---- recognition (CloudRecognition and its clients) ----

    /// <summary>At most five queries a second: a query costs the service some 100 ms of CPU, and a target found a frame later is found soon enough.</summary>
    public const double RecognitionMinRequestSeconds = 0.2;

    /// <summary>Frames go to the service with their long side at most 800 pixels: a 640 × 480 frame goes as it is, larger ones are scaled down so a request stays small.</summary>
    public const int QueryMaxLongSide = 800;

    /// <summary>JPEG quality 85: a 640 × 480 frame becomes some 40 KB, far below the service's 2 MiB limit.</summary>
    public const int QueryJpegQuality = 85;

    /// <summary>The longest an answer is waited for while another replica could answer (also before any answered): several times a busy service's answer.</summary>
    public const int AnswerDeadlineMaxMilliseconds = 1500;

    /// <summary>Below 400 ms a busy but healthy service (a query costs some 100 ms of CPU) would be passed over.</summary>
    public const int AnswerDeadlineMinMilliseconds = 400;

    /// <summary>Four times the median recent answer leaves room for the slow tail.</summary>
    public const double AnswerDeadlineFactor = 4;

    /// <summary>The median is over the last 16 answers: enough to ride out one slow answer, few enough to follow a change of load.</summary>
    public const int AnswerDeadlineSamples = 16;

    /// <summary>A replica that did not answer is left out for 15 s, so a dead one costs a deadline only every 15 s.</summary>
    public const double ReplicaRestSeconds = 15;

    /// <summary>Once one shard has answered, the others get at least twice its time, so one slow shard does not hold every query.</summary>
    public const double ShardFirstAnswerFactor = 2;
}
