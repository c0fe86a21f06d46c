using System.Numerics;
using ArView.Ar.Tracking;

namespace ArView.Ar.Tests.Support;

/// <summary>Camera poses for synthetic views, and the error measures of an estimate against the truth.</summary>
public static class PoseMath
{
    /// <summary>A camera at <paramref name="position"/> (target frame) looking at <paramref name="target"/>, +y as close to <paramref name="up"/> as possible.</summary>
    public static TargetPose LookAt(Vector3 position, Vector3 target, Vector3 up)
    {
        var f = Vector3.Normalize(target - position);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return new TargetPose(position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    /// <summary>
    /// A hand-held view: the camera at <paramref name="distance"/> from the point <paramref name="aim"/> on the poster,
    /// tilted <paramref name="tiltDegrees"/> from the poster's normal towards the azimuth <paramref name="azimuthDegrees"/>
    /// (0 = from the bottom edge), rolled by <paramref name="rollDegrees"/> about its viewing axis.
    /// </summary>
    public static TargetPose Orbit(double distance, double tiltDegrees, double azimuthDegrees, double rollDegrees = 0, Vector3 aim = default)
    {
        double tilt = tiltDegrees * Math.PI / 180, az = azimuthDegrees * Math.PI / 180;
        var offset = new Vector3((float)(Math.Sin(tilt) * Math.Sin(az)), (float)Math.Cos(tilt), (float)(-Math.Sin(tilt) * Math.Cos(az)));
        var position = aim + offset * (float)distance;
        var look = LookAt(position, aim, Vector3.UnitZ);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(rollDegrees * Math.PI / 180));
        return look with { Rotation = Quaternion.Normalize(look.Rotation * roll) };
    }

    public static double PositionError(TargetPose estimate, TargetPose truth) => Vector3.Distance(estimate.Position, truth.Position);

    /// <summary>Position error as a share of the true camera's distance from the poster's centre.</summary>
    public static double RelativePositionError(TargetPose estimate, TargetPose truth) =>
        PositionError(estimate, truth) / truth.Position.Length();

    public static double RotationErrorDegrees(TargetPose estimate, TargetPose truth)
    {
        double dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(estimate.Rotation), Quaternion.Normalize(truth.Rotation)));
        return dot >= 1 ? 0 : 2 * Math.Acos(dot) * 180 / Math.PI;
    }
}
