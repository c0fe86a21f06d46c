using ArView.Engine;
using System.Numerics;

namespace ArView.Ar.Tracking;

/// <summary>
/// Converts between OpenCV's pose of a plane (object point P in the plane frame → camera point R·P + t,
/// camera x right, y down, z forward) and <see cref="TargetPose"/>. The plane frame is the picture's
/// reading frame: X along the width, Y down the picture, Z into the poster; its origin is the centre.
/// </summary>
public static class CameraPoseConversion
{
    /// <summary>Picture frame (X right, Y down, Z into the poster) to target frame (x right, y out, z up).</summary>
    private static Vector3 PlaneToTarget(Vector3 p) => new(p.X, -p.Z, -p.Y);

    private static Vector3 TargetToPlane(Vector3 p) => new(p.X, -p.Z, -p.Y);

    /// <summary>The camera pose from OpenCV's rotation matrix (row-major 3 × 3) and translation.</summary>
    public static TargetPose FromOpenCv(ReadOnlySpan<double> rotation, ReadOnlySpan<double> translation)
    {
        if (rotation.Length != 9 || translation.Length != 3)
            throw new ArgumentException("expected a 3 × 3 rotation and a 3-vector translation");
        // Camera centre in the plane frame: -Rᵀt. The camera's own axes in the plane frame are the rows of R.
        var row0 = new Vector3((float)rotation[0], (float)rotation[1], (float)rotation[2]);
        var row1 = new Vector3((float)rotation[3], (float)rotation[4], (float)rotation[5]);
        var row2 = new Vector3((float)rotation[6], (float)rotation[7], (float)rotation[8]);
        double tx = translation[0], ty = translation[1], tz = translation[2];
        var centre = new Vector3(
            (float)-(rotation[0] * tx + rotation[3] * ty + rotation[6] * tz),
            (float)-(rotation[1] * tx + rotation[4] * ty + rotation[7] * tz),
            (float)-(rotation[2] * tx + rotation[5] * ty + rotation[8] * tz));

        // Engine camera axes: x = OpenCV x, y = -(OpenCV y), z = OpenCV z.
        var right = PlaneToTarget(row0);
        var up = PlaneToTarget(-row1);
        var forward = PlaneToTarget(row2);
        return new TargetPose(PlaneToTarget(centre), FromAxes(right, up, forward));
    }

    /// <summary>OpenCV's rotation matrix (row-major 3 × 3) and translation for a camera pose.</summary>
    public static (double[] Rotation, double[] Translation) ToOpenCv(TargetPose pose)
    {
        var q = Quaternion.Normalize(pose.Rotation);
        var row0 = TargetToPlane(Vector3.Transform(Vector3.UnitX, q));
        var row1 = -TargetToPlane(Vector3.Transform(Axes.Up, q));
        var row2 = TargetToPlane(Vector3.Transform(Vector3.UnitZ, q));
        var c = TargetToPlane(pose.Position);
        double[] r = { row0.X, row0.Y, row0.Z, row1.X, row1.Y, row1.Z, row2.X, row2.Y, row2.Z };
        double[] t =
        {
            -(r[0] * c.X + r[1] * c.Y + r[2] * c.Z),
            -(r[3] * c.X + r[4] * c.Y + r[5] * c.Z),
            -(r[6] * c.X + r[7] * c.Y + r[8] * c.Z),
        };
        return (r, t);
    }

    /// <summary>The rotation taking the unit axes to the given orthonormal right, up and forward vectors.</summary>
    private static Quaternion FromAxes(Vector3 right, Vector3 up, Vector3 forward)
    {
        // System.Numerics matrices are row-vector: the rows are the images of the x, y and z axes.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
