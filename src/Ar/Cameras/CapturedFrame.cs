using ArView.Ar.Tracking;
using ArView.Media.Camera;

namespace ArView.Ar.Cameras;

/// <summary>
/// A camera frame as a camera device hands it to the AR engine. Only the virtual camera knows the true pose
/// of its lens (in poster coordinates) and whether the whole poster is in view; these go to the pose log,
/// never to the tracker.
/// </summary>
public sealed record CapturedFrame(CameraFrame Frame, TargetPose? TruePose = null, bool? PosterInView = null);
