using System.Numerics;

namespace ArView.Ar.Tracking;

/// <summary>
/// Smooths a tracked pose with an adaptive low-pass filter (one-euro): while the camera is still the cut-off
/// is low and the pose keeps still; as it moves the cut-off rises with the speed, so fast motion is followed
/// with little lag. Position and rotation each have their own speed. Reset when tracking starts anew.
/// </summary>
internal sealed class PoseFilter
{
    /// <summary>Cut-off while still, in hertz: jitter of a millimetre or less is well above it.</summary>
    private const double MinCutoff = 1.0;

    /// <summary>Cut-off added per metre a second: at 5 cm/s it is 31 Hz, a sixth of a frame at 30 frames a second.</summary>
    private const double PositionBeta = 600;

    /// <summary>Cut-off added per radian a second.</summary>
    private const double RotationBeta = 100;

    /// <summary>Cut-off of the speed estimate itself, in hertz.</summary>
    private const double SpeedCutoff = 1.0;

    /// <summary>A jump this large (metres or radians) in one frame is a new view, not motion: the filter starts over.</summary>
    private const double JumpPosition = 0.05, JumpRotation = 0.35;

    private bool primed;
    private double time;
    private Vector3 position;
    private Quaternion rotation;
    private double positionSpeed;
    private double rotationSpeed;

    public void Reset() => primed = false;

    public TargetPose Filter(TargetPose measured, double seconds)
    {
        var q = Quaternion.Normalize(measured.Rotation);
        double dt = seconds - time;
        if (!primed || !(dt > 0) || dt > 0.5)
            return Start(measured.Position, q, seconds);
        if (Quaternion.Dot(q, rotation) < 0) q = Quaternion.Negate(q);
        double moved = Vector3.Distance(measured.Position, position);
        double turned = Angle(rotation, q);
        if (moved > JumpPosition || turned > JumpRotation) return Start(measured.Position, q, seconds);

        positionSpeed += Alpha(SpeedCutoff, dt) * (moved / dt - positionSpeed);
        rotationSpeed += Alpha(SpeedCutoff, dt) * (turned / dt - rotationSpeed);
        float a = (float)Alpha(MinCutoff + PositionBeta * positionSpeed, dt);
        float b = (float)Alpha(MinCutoff + RotationBeta * rotationSpeed, dt);
        position = Vector3.Lerp(position, measured.Position, a);
        rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, q, b));
        time = seconds;
        return new TargetPose(position, rotation);
    }

    private TargetPose Start(Vector3 p, Quaternion q, double seconds)
    {
        primed = true;
        time = seconds;
        position = p;
        rotation = q;
        positionSpeed = 0;
        rotationSpeed = 0;
        return new TargetPose(p, q);
    }

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }

    private static double Angle(Quaternion a, Quaternion b)
    {
        double dot = Math.Min(1, Math.Abs(Quaternion.Dot(a, b)));
        return 2 * Math.Acos(dot);
    }
}
