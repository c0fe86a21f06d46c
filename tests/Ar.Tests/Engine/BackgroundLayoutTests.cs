/*
 * Checks the geometry that fits a 640 by 480 camera picture to a screen of another shape or
 * orientation. The first theory compares BackgroundLayout.Compute with worked numbers. The second
 * sets up a real camera and background plane and projects the same pixel in two ways, through the
 * lens and through the plane, which must meet at one point on the screen.
 */
using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Engine;

public sealed class BackgroundLayoutTests : ArEngineTest
{
    private static readonly CameraIntrinsics Lens45 = CameraIntrinsics.FromVerticalFov(640, 480, 45); // f = 579.41

    /// <summary>
    /// In the first case one turn makes the picture 480 by 640. Filling 540 by 960 needs the larger
    /// of 540/480 = 1.125 and 960/640 = 1.5, so 540/1.5 = 360 by 960/1.5 = 640 picture pixels stay
    /// visible. The vertical field of view is then 2 * atan(320 / 579.41) = 57.82 degrees.
    /// </summary>
    public static TheoryData<string, CameraIntrinsics, int, int, int, float, float, float, float> Cases() => new()
    {
        // why, intrinsics, turns, screen w, h, visible w, h, field of view, aspect
        { "landscape picture turned onto the portrait screen", Lens45, 1, 540, 960, 360, 640, 57.82f, 0.5625f },
        { "landscape picture on the landscape screen", Lens45, 0, 960, 540, 640, 360, 34.52f, 1.7778f },
        { "landscape picture upright on the portrait screen: a centre strip", Lens45, 0, 540, 960, 270, 480, 45f, 0.5625f },
        { "upside down keeps the numbers", Lens45, 2, 960, 540, 640, 360, 34.52f, 1.7778f },
        { "same shape: the whole picture", new CameraIntrinsics(600, 500, 320, 240), 0, 640, 480, 640, 480, 51.28f, 1.1111f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Aspect_fill_shows_the_centre_of_the_picture_and_the_view_matches_it(string why, CameraIntrinsics lens, int turns,
        int screenW, int screenH, float visibleW, float visibleH, float fov, float aspect)
    {
        var layout = BackgroundLayout.Compute(640, 480, lens, turns, screenW, screenH);

        Assert.Equal(visibleW, layout.VisibleWidth, 2);
        Assert.Equal(visibleH, layout.VisibleHeight, 2);
        Assert.Equal(fov, layout.FieldOfView, 2);
        // The aspect is taken from the view angles, not the pixels. With Fx 600 and Fy 500 the
        // last case gives (640/600) / (480/500) = 1.1111, although the picture is 4 to 3.
        Assert.Equal(aspect, layout.Aspect, 3);
        // The plane is measured along the picture's own axes, so neither the turns nor the screen
        // changes its size.
        Assert.Equal(new Vector2(640 / lens.Fx, 480 / lens.Fy), layout.PlaneSizeAtUnitDistance);
    }

    public static TheoryData<int, int, int> Screens() => new()
    {
        { 0, 540, 960 }, { 1, 540, 960 }, { 0, 960, 540 }, { 1, 960, 540 }, { 2, 960, 540 }, { 3, 540, 960 },
    };

    /// <summary>
    /// A point the lens sees at pixel (u, v) must show on the screen exactly where the background plane shows
    /// that pixel, and the picture must cover the screen with its centre at the screen's centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void What_the_main_camera_draws_lines_up_with_the_picture_on_the_background_plane(int turns, int screenW, int screenH)
    {
        // Replaces the runtime from the base constructor with one of the wanted screen size, so
        // the scene has to be built after it.
        Runtime.Initialize(new HeadlessPlatform(), screenW, screenH);
        var (main, _) = BuildScene();
        // The focal lengths differ, so mixing up the two axes in a quarter turn would show.
        var lens = new CameraIntrinsics(590, 570, 320, 240);
        var lensPosition = new Vector3(0.1f, 0.4f, -0.2f);
        var lensRotation = Rotations.LookRotation(new Vector3(-0.1f, -0.4f, 0.25f), new Vector3(0.3f, 0.2f, 1));
        // Only the camera takes the roll for the turned picture; the lens keeps lensRotation,
        // which the points below are built with.
        main.Transform.SetPositionAndRotation(lensPosition, lensRotation * BackgroundLayout.RollFor(turns));
        var background = new CameraBackground();
        var frame = new CameraFrame(640, 480, new byte[640 * 480 * 4], 0, lens);

        Assert.True(background.Show(frame, 1, turns));
        var plane = main.Transform.Find(CameraBackground.PlaneName)!;

        Vector2 OnScreenViaPlane(float u, float v)
        {
            // The plane runs from -0.5 to 0.5 with y up, while v counts down: pixel (0, 0) becomes
            // (-0.5, 0.5) and pixel (320, 240) becomes (0, 0).
            var world = plane.TransformPoint(new Vector3(u / 640 - 0.5f, 0.5f - v / 480, 0));
            var p = main.WorldToViewportPoint(world);
            return new Vector2(p.X, p.Y);
        }

        foreach (var (u, v) in new[] { (320f, 240f), (100f, 50f), (600f, 400f), (250f, 470f) })
        {
            // The point lies 0.7 in front of the lens; the depth does not matter, since points
            // along one ray from the lens share a screen position. The y term is negated because v
            // counts down.
            var ray = new Vector3((u - lens.Cx) / lens.Fx, -(v - lens.Cy) / lens.Fy, 1) * 0.7f;
            var world = lensPosition + Vector3.Transform(ray, lensRotation);
            var direct = main.WorldToViewportPoint(world);
            var viaPlane = OnScreenViaPlane(u, v);
            Assert.Equal(direct.X, viaPlane.X, 1e-4f);
            Assert.Equal(direct.Y, viaPlane.Y, 1e-4f);
        }

        var corners = new[] { OnScreenViaPlane(0, 0), OnScreenViaPlane(640, 0), OnScreenViaPlane(640, 480), OnScreenViaPlane(0, 480) };
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        Assert.True(minX <= 1e-4f && maxX >= 1 - 1e-4f && minY <= 1e-4f && maxY >= 1 - 1e-4f, "the picture covers the screen");
        // Aspect fill lets the picture run over the screen in one direction at most, so the other
        // must end at the screen's edge.
        Assert.True(MathF.Abs(minX) < 1e-4f || MathF.Abs(minY) < 1e-4f, "the picture fills one direction exactly");
        // A centred picture overhangs equally on both sides, for example from -0.2 to 1.2, so its
        // two ends add up to 1.
        Assert.Equal(1f, minX + maxX, 1e-4f);
        Assert.Equal(1f, minY + maxY, 1e-4f);
    }
}
