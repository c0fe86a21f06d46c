/*
 * Turns matched plane points and pixels into a PoseFit: one SolvePnP call finds a starting pose, a
 * second refines it in place, and projecting the points back gives the error. Input or results
 * that cannot be used give null.
 */
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>The camera pose from plane-to-image correspondences: IPPE for the plane, then Levenberg–Marquardt.</summary>
internal static class PoseSolver
{
    private static readonly double[] NoDistortion = new double[5];

    public static PoseFit? Solve(IReadOnlyList<Point3f> plane, IReadOnlyList<Point2f> image, CameraIntrinsics intrinsics)
    {
        // Points pair up by index, so the counts must match.
        if (plane.Count < 6 || plane.Count != image.Count) return null;
        var camera = PlanarGeometry.CameraMatrix(intrinsics);
        using var objectPoints = Mat.FromArray(plane.ToArray());
        using var imagePoints = Mat.FromArray(image.ToArray());
        using var cameraMatrix = Mat.FromArray(camera);
        using var distortion = Mat.FromArray(NoDistortion);
        using var rvec = new Mat();
        using var tvec = new Mat();
        try
        {
            Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, distortion, rvec, tvec, false, SolvePnPMethod.IPPE);
            if (rvec.Empty() || tvec.Empty()) return null;
            // Passing true makes this call start from the rvec and tvec left by IPPE, so the order
            // matters.
            Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, distortion, rvec, tvec, true, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return null; // degenerate point sets (all on a line) make the solvers throw
        }
        rvec.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        // A t[2] of zero or less puts the plane's origin level with or behind the camera.
        if (r.Length != 3 || t.Length != 3 || r.Concat(t).Any(v => !double.IsFinite(v)) || t[2] <= 0) return null;

        // Expands the rotation vector to a 3 × 3 matrix, flattened below so that rotation[1, 2]
        // becomes flat[5].
        Cv2.Rodrigues(r, out double[,] rotation, out _);
        Cv2.ProjectPoints(plane, r, t, camera, NoDistortion, out Point2f[] projected, out _);
        double sum = 0;
        for (int i = 0; i < projected.Length; i++)
        {
            double dx = projected[i].X - image[i].X, dy = projected[i].Y - image[i].Y;
            sum += dx * dx + dy * dy;
        }
        var flat = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                flat[i * 3 + j] = rotation[i, j];
        // The mean is per point: if each misses by 3 and 4 pixels, it adds 25 and Rms is 5.
        return new PoseFit(flat, t, Math.Sqrt(sum / projected.Length));
    }
}
