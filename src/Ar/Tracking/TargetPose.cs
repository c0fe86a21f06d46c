using ArView.Engine;
using System.Numerics;

namespace ArView.Ar.Tracking;

/// <summary>
/// The camera's pose in the target frame: origin at the poster's centre, +x along its width, +z from its
/// bottom edge towards its top edge, +y out of the printed face; metres. <see cref="Rotation"/> maps
/// camera-local axes (+x right, +y up, +z the viewing direction) to target axes, as
/// <c>Vector3.Transform(local, Rotation)</c>.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    public static TargetPose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The camera's viewing direction in target axes.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The camera's up direction in target axes.</summary>
    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);
}
