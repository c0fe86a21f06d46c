/*
 * Checks the conversion between OpenCV's rotation and translation and the tracker's pose, in which
 * X runs along the poster's width, Y rises from its face and Z points to its top. Hand-written
 * rotations pin down the axes first, which a round trip alone couldn't do: two matching mistakes
 * would cancel out. The round trip then covers tilted, turned and rolled views.
 */
using System.Numerics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;

namespace ArView.Ar.Tests.Tracking;

public class CameraPoseConversionTests
{
    // OpenCV poses written out by hand: rows of R are the camera's x (right), y (down), z (forward) axes in
    // the picture frame (X right, Y down the picture, Z into the poster).
    public static TheoryData<string, double[], Vector3, Vector3, Vector3> HandMadePoses => new()
    {
        {
            "straight above, picture upright",
            new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 },
            new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, -1, 0)
        },
        {
            "straight above, picture's right edge at the image top",
            new double[] { 0, 1, 0, -1, 0, 0, 0, 0, 1 },
            new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, -1, 0)
        },
    };

    /// <summary>
    /// In the second case the camera's x row is (0, 1, 0), down the picture, so its right is (0, 0,
    /// -1); its y row points to the picture's left, so its up is (1, 0, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(HandMadePoses))]
    public void Camera_above_poster_centre_is_at_height_on_the_normal(string view, double[] rotation, Vector3 right, Vector3 up, Vector3 forward)
    {
        foreach (double d in new[] { 0.3, 1.7 })
        {
            // The translation puts the poster's centre d straight ahead of the camera, which must
            // come back as height d on Y.
            var pose = CameraPoseConversion.FromOpenCv(rotation, new[] { 0, 0, d });

            AssertClose(new Vector3(0, (float)d, 0), pose.Position, view);
            AssertClose(right, Vector3.Transform(Vector3.UnitX, pose.Rotation), view + ": right");
            AssertClose(up, pose.Up, view + ": up");
            AssertClose(forward, pose.Forward, view + ": forward");
        }
    }

    [Fact]
    public void Straight_above_is_a_quarter_turn_about_X()
    {
        var pose = CameraPoseConversion.FromOpenCv(new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 }, new double[] { 0, 0, 0.5 });
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree.
        Assert.True(Math.Abs(Quaternion.Dot(expected, pose.Rotation)) > 0.99999f, $"rotation {pose.Rotation}");
    }

    [Theory]
    [InlineData("from the bottom edge", 0.6, 40, 0, 0)]
    [InlineData("from the left, rolled", 1.2, 65, -90, 25)]
    [InlineData("from above the top edge", 0.4, 15, 180, -40)]
    public void OpenCV_round_trip_keeps_the_pose(string view, double distance, double tilt, double azimuth, double roll)
    {
        // The aim is off the centre, so errors in the sideways translation show as well.
        var pose = PoseMath.Orbit(distance, tilt, azimuth, roll, new Vector3(0.05f, 0, -0.02f));

        var (r, t) = CameraPoseConversion.ToOpenCv(pose);
        var back = CameraPoseConversion.FromOpenCv(r, t);

        Assert.True(PoseMath.PositionError(back, pose) < 1e-5, view);
        Assert.True(PoseMath.RotationErrorDegrees(back, pose) < 1e-3, view);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{what}: expected {expected}, got {actual}");
    }
}
