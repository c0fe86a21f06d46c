/*
 * Tests the scan line bar that sweeps up and down in front of the AR camera. LineScene starts the
 * shared runtime, hangs the bar under a camera and steps one frame so the line has started; tests
 * then call active, deactive or setColor and step fixed frames. Expected positions are computed
 * from the camera's own values, in the camera's local space. Runtime is static, so a LineScene
 * must be disposed before another is made.
 */
using System.Numerics;
using ArView.Engine;

namespace ArView.Module.Tests.Tracking;

public class ScanLineTests
{
    // Exact in binary, so sweep times add up without drift: 16 frames a second.
    private const float Frame = 1f / 16f;

    /// <summary>An AR camera somewhere in the world, turned, with the scan line under it; the line has started (hidden).</summary>
    private sealed class LineScene : IDisposable
    {
        public LineScene(int width = 540, int height = 960)
        {
            Runtime.Initialize(new HeadlessPlatform(), width, height);
            var cameraObject = new SceneObject("ARCamera") { Tag = Camera.MainCameraTag };
            Camera = cameraObject.AddComponent<Camera>();
            Camera.NearClipPlane = 0.01f;
            Camera.FieldOfView = 60f;
            // The camera is moved and turned away from the origin so that a bar placed in world
            // space instead of under the camera would miss the expected local positions.
            cameraObject.Transform.Position = new Vector3(1f, 2f, -3f);
            cameraObject.Transform.Rotation = Rotations.Euler(20f, 35f, 0f);
            var bar = new SceneObject("ScanLine");
            bar.Transform.SetParent(cameraObject.Transform, false);
            Renderer = bar.AddComponent<MeshRenderer>();
            Renderer.SharedMaterial = new Material((Shader?)null);
            Line = bar.AddComponent<ScanLine>();
            Step();
        }

        public Camera Camera { get; }
        public MeshRenderer Renderer { get; }
        public ScanLine Line { get; }

        /// <summary>
        /// Distance of the bar from the camera, 2 % beyond the near plane so that it is not
        /// clipped: 0.01 * 1.02 = 0.0102.
        /// </summary>
        public float D => Camera.NearClipPlane * 1.02f;
        /// <summary>
        /// Height of the view at distance D. Dividing by 360 rather than 180 halves the angle while
        /// turning it into radians: 2 * 0.0102 * tan(30°) is about 0.01178.
        /// </summary>
        public float H => 2f * D * MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
        public float W => H * Camera.PixelWidth / Camera.PixelHeight;
        public float Y => Line.Transform.LocalPosition.Y;
        public Color BarColor => Renderer.Material!.GetColor(ScanLine.ColorProperty);

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(Frame);
        }

        public void Dispose() => Runtime.Shutdown();
    }

    /// <summary>
    /// The whole view is only about 0.012 high in these scenes, so the tolerance has to be this
    /// small to mean anything.
    /// </summary>
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 2e-6f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void It_starts_hidden_parked_and_orange()
    {
        using var s = new LineScene();
        Assert.False(s.Line.isRunning);
        Assert.False(s.Renderer.Enabled);
        Assert.Equal(ScanLine.ParkedPosition, s.Line.Transform.LocalPosition);
        Assert.Equal(new Color(1f, 0.4f, 0f, 1f), s.BarColor);
        s.Step(5);
        Assert.Equal(ScanLine.ParkedPosition, s.Line.Transform.LocalPosition);
    }

    [Fact]
    public void The_first_frame_after_active_puts_the_bar_at_the_top_centred_just_beyond_the_near_plane()
    {
        using var s = new LineScene();
        s.Line.active();
        Assert.True(s.Renderer.Enabled);
        // active shows the renderer at once, but the bar gets its place in the next frame, so
        // positions are read after a step.
        s.Step();

        Near(s.H / 2, s.Y, "y");
        Near(s.D, s.Line.Transform.LocalPosition.Z, "z");
        Near(0f, s.Line.Transform.LocalPosition.X, "x");
        Assert.Equal(new Vector3(1.52f * s.W, 0.0026f, 1f), s.Line.Transform.LocalScale);
        var onScreen = s.Camera.WorldToScreenPoint(s.Line.Transform.Position);
        Assert.True(MathF.Abs(onScreen.X - s.Camera.PixelWidth / 2) < 0.05f, $"screen x {onScreen.X}");
    }

    [Theory]
    [InlineData("portrait 540 x 960: 4 s", 540, 960, 4f)]
    [InlineData("landscape with W = 2H: 2 s", 960, 480, 2f)]
    public void A_sweep_crosses_the_longer_side_in_four_seconds_and_the_flip_frame_stays_at_the_end(string row, int width, int height, float sweep)
    {
        using var s = new LineScene(width, height);
        s.Line.active();
        // 4 s give 64 frames. The first frame after active has fraction 0, so frame 33 is at
        // 32/64, frame 65 at exactly 1, and frame 66 flips the direction. In the landscape row the
        // height is half the longer side, so at the same speed a sweep takes 2 s, or 32 frames.
        int framesPerSweep = (int)(sweep / Frame);

        s.Step(framesPerSweep / 2 + 1); // the frame whose fraction is one half
        Assert.Equal(sweep, s.Line.mScanDuration);
        Near(0f, s.Y, $"{row}: half way down");
        Assert.True(s.Line.mMovingDown, row);

        s.Step(framesPerSweep / 2); // the fraction is exactly 1: still going down, at the bottom
        Near(-s.H / 2, s.Y, $"{row}: bottom");
        Assert.True(s.Line.mMovingDown, row);

        s.Step(); // the first fraction over 1 flips the direction; the bar stays at the end it reached
        Assert.False(s.Line.mMovingDown, row);
        Near(-s.H / 2, s.Y, $"{row}: flip frame");
        Assert.Equal(0f, s.Line.mTime);

        // The flip frame reset the time, so the way up counts like the way down: 33 frames to the
        // middle. The 33 after that include the next flip, which is why the direction is down
        // again while the bar is at the top.
        s.Step(framesPerSweep / 2 + 1);
        Near(0f, s.Y, $"{row}: half way up");
        s.Step(framesPerSweep / 2 + 1);
        Assert.True(s.Line.mMovingDown, row);
        Near(s.H / 2, s.Y, $"{row}: back at the top");
    }

    [Fact]
    public void Deactive_while_sweeping_parks_the_bar_and_resets_the_direction()
    {
        using var s = new LineScene();
        s.Line.active();
        s.Step(70); // past the first flip: sweeping up
        Assert.False(s.Line.mMovingDown);

        s.Line.deactive();
        // Checked without a step in between: deactive itself must park the bar and not leave it to
        // the next frame.
        Assert.Equal(ScanLine.ParkedPosition, s.Line.Transform.LocalPosition);
        Assert.True(s.Line.mMovingDown);
        Assert.Equal(0f, s.Line.mTime);
        Assert.False(s.Renderer.Enabled);
        s.Step(3);
        Assert.Equal(ScanLine.ParkedPosition, s.Line.Transform.LocalPosition);

        s.Line.active();
        s.Step();
        Near(s.H / 2, s.Y, "shown again: from the top");
    }

    [Theory]
    [InlineData("0_0.5_1", 0f, 0.5f, 1f)]
    [InlineData("1_1_1", 1f, 1f, 1f)]
    [InlineData("1_x_0.25", 1f, 0f, 0.25f)]
    [InlineData("0.2_0.3_0.4_9", 0.2f, 0.3f, 0.4f)]
    [InlineData("1_0", 1f, 0.4f, 0f)]
    [InlineData("", 1f, 0.4f, 0f)]
    public void SetColor_takes_three_numbers_and_keeps_the_colour_otherwise(string text, float r, float g, float b)
    {
        // A part that is no number counts as 0, as "x" does, and a fourth part is ignored. With
        // fewer than three parts the starting orange stays. Alpha is 1 in all rows.
        using var s = new LineScene();
        s.Line.setColor(text);
        Assert.Equal(new Color(r, g, b, 1f), s.BarColor);
        s.Line.active();
        s.Line.deactive();
        Assert.Equal(new Color(r, g, b, 1f), s.BarColor);
    }

    // Hosts send machine-formatted numbers: the desktop's number format must not change them.
    [Theory]
    [InlineData("de-DE", "1_0.4_0", 1f, 0.4f, 0f)]
    [InlineData("", "0,5_1_1", 0f, 1f, 1f)]
    [InlineData("de-DE", "0,5_1_1", 0f, 1f, 1f)]
    public void Scan_line_colour_reads_the_same_on_every_desktop(string culture, string text, float r, float g, float b)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // An empty name selects the invariant culture. Under de-DE a culture-dependent parse would
        // take "0.4" as 4 and "0,5" as 0.5; the expected 0.4 and 0 show that the point is the
        // decimal sign everywhere.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        using var s = new LineScene();
        s.Line.setColor(text);
        // Put back before the assertion, so that a failed comparison does not leave the changed
        // culture to later tests on this thread.
        System.Globalization.CultureInfo.CurrentCulture = before;
        Assert.Equal(new Color(r, g, b, 1f), s.BarColor);
    }
}
