/*
 * Checks the camera's conversions between world, screen and viewport points, and where its pixel
 * size comes from. NewCamera makes a tagged camera, and the tests compare its answers with plain
 * trigonometry or send a point out and back. Screen points are in pixels from the bottom left,
 * with the distance along the view direction as z. Without a render target the size is the test
 * screen's 540 × 960.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class CameraTests : EngineTest
{
    /// <summary>
    /// The tag lets Camera.Main find this camera. The near plane of 0.05 lies in front of the
    /// smallest depth tested, 0.3.
    /// </summary>
    private static Camera NewCamera(float fov = 60f)
    {
        var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.NearClipPlane = 0.05f;
        return c;
    }

    [Fact]
    public void Screen_conversions_agree_with_the_frustum()
    {
        var cam = NewCamera();
        Assert.Same(cam, Camera.Main);
        Assert.Equal((540, 960), (cam.PixelWidth, cam.PixelHeight));

        float d = 2f;
        // The field of view is vertical, so half of 60° gives the top edge: 2 × tan 30° ≈ 1.155.
        // Times the aspect of 540 / 960 = 0.5625, the right edge lies at about 0.65.
        float halfHeight = d * MathF.Tan(30f * Rotations.Deg2Rad);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, d));
        var top = cam.WorldToScreenPoint(new Vector3(0, halfHeight, d));
        var right = cam.WorldToScreenPoint(new Vector3(halfHeight * cam.Aspect, 0, d));

        Assert.Equal(new Vector3(270, 480, 2), centre, new Vector3Comparer(1e-3f));
        Assert.Equal(960f, top.Y, 2);
        Assert.Equal(540f, right.X, 2);
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 20, 1.5f)]
    [InlineData(30, -45, 10, 500, 900, 0.3f)]
    [InlineData(-80, 170, 0, 270, 480, 12f)]
    public void ScreenToWorld_inverts_WorldToScreen(float rx, float ry, float rz, float sx, float sy, float depth)
    {
        var cam = NewCamera(45f);
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = Rotations.Euler(rx, ry, rz);

        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        var back = cam.WorldToScreenPoint(world);

        Assert.Equal(new Vector3(sx, sy, depth), back, new Vector3Comparer(1e-2f));
        // Viewport coordinates are the pixels divided by the screen size, so both routes must
        // reach the same world point.
        var viewport = cam.ViewportToWorldPoint(new Vector3(sx / 540f, sy / 960f, depth));
        Assert.Equal(world, viewport, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_render_target_sets_the_pixel_size()
    {
        var cam = NewCamera();
        cam.TargetTexture = new RenderTarget(640, 480);
        Assert.Equal((640, 480), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(640f / 480f, cam.Aspect, 4);
    }

    internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
