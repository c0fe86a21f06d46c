/*
 * Checks that textures appear the right way up and with current contents, whether they are set
 * pixel by pixel, rewritten between frames or drawn by another camera. Texture rows count from the
 * top while screen and render target pixels count from the bottom, so most checks are about where
 * a known colour lands. Probe points are given in world units on a quad centred at a known place
 * and projected through the camera.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Window;

public sealed class TextureRenderingTests(WindowFixture fixture) : WindowTest(fixture)
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Point filtering keeps the four pixels as hard-edged blocks, so a probe in the middle of a
    /// quadrant reads one pure colour. Without it the colours would blend into each other.
    /// </summary>
    private static Texture2D Quadrants(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        // Rows from the top of the picture.
        t.SetPixel(0, 0, topLeft);
        t.SetPixel(1, 0, topRight);
        t.SetPixel(0, 1, bottomLeft);
        t.SetPixel(1, 1, bottomRight);
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData("top-left", -0.5f, 0.5f)]
    [InlineData("top-right", 0.5f, 0.5f)]
    [InlineData("bottom-left", -0.5f, -0.5f)]
    [InlineData("bottom-right", 0.5f, -0.5f)]
    public void Pictures_show_upright(string corner, float x, float y)
    {
        // Each row draws the same picture and checks one corner. Four different colours tell a
        // flip from a mirror or a half turn.
        var colours = new Dictionary<string, Color>
        {
            ["top-left"] = Color.Red, ["top-right"] = Color.Green, ["bottom-left"] = Color.Blue, ["bottom-right"] = Color.White,
        };
        var camera = MainCamera(Background);
        var material = NewMaterial("Unlit/Texture");
        material.MainTexture = Quadrants(colours["top-left"], colours["top-right"], colours["bottom-left"], colours["bottom-right"]);
        Show("Picture", Mesh.Quad(2, 2), Vector3.Zero, material);
        Frames();

        var screen = ReadScreen("texture-upright");
        AssertColor(colours[corner], screen.At(camera.WorldToScreenPoint(new Vector3(x, y, 0))), corner);
    }

    /// <summary>
    /// One negative axis reverses the winding of the triangles and two restore it. The quad must
    /// stay visible in both situations, so a renderer that culls back faces has to allow for the
    /// sign of the scale.
    /// </summary>
    [Theory]
    [InlineData("mirrored left to right", -1f, 1f)]
    [InlineData("mirrored top to bottom", 1f, -1f)]
    [InlineData("turned half round by two mirrors", -1f, -1f)]
    public void A_mirroring_scale_still_shows_the_picture_mirrored(string row, float sx, float sy)
    {
        var camera = MainCamera(Background);
        var material = NewMaterial("Unlit/Texture");
        material.MainTexture = Quadrants(Color.Red, Color.Green, Color.Blue, Color.White);
        Show("Mirror", Mesh.Quad(2, 2), Vector3.Zero, material).Transform.LocalScale = new Vector3(sx, sy, 1);
        Frames();

        var screen = ReadScreen("texture-mirrored-" + (sx < 0 ? "x" : "") + (sy < 0 ? "y" : ""));
        // The top-left quadrant of the picture lands where the mirror puts it.
        AssertColor(Color.Red, screen.At(camera.WorldToScreenPoint(new Vector3(-0.5f * sx, 0.5f * sy, 0))), row);
        // The opposite quadrant is checked as well: with sx = -1, white moves from (0.5, -0.5) to
        // (-0.5, -0.5).
        AssertColor(Color.White, screen.At(camera.WorldToScreenPoint(new Vector3(0.5f * sx, -0.5f * sy, 0))), row);
    }

    [Fact]
    public void A_texture_rewritten_every_frame_shows_each_frames_pixels()
    {
        var camera = MainCamera(Background);
        var texture = new Texture2D(64, 48) { FilterMode = FilterMode.Point };
        texture.Fill(Color.Black);
        var material = NewMaterial("Unlit/Texture");
        material.MainTexture = texture;
        Show("Video", Mesh.Quad(2, 1.5f), Vector3.Zero, material);
        Frames();
        // Counted after the first frames, when the texture has already been drawn. The same count
        // at the end shows that rewriting reuses it instead of leaving a new GPU texture behind
        // each time.
        int liveTextures = Window.Device.LiveTextures;

        Color[] sequence = [Color.Red, new(0.2f, 0.9f, 0.3f), Color.Blue, new(0.9f, 0.8f, 0.1f)];
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        for (int i = 0; i < sequence.Length; i++)
        {
            texture.Fill(sequence[i]);
            // A stripe at a row that moves each frame: the whole picture is replaced, not just its first pixel.
            for (int x = 0; x < 64; x++) texture.SetPixel(x, 4 + i * 10, Color.White);
            // Apply comes after both the fill and the stripe, and before the frame that must show
            // them.
            texture.Apply();
            Frames(1);
            var screen = ReadScreen($"texture-frame-{i}");
            AssertColor(sequence[i], screen.At(centre), $"frame {i}");
            // Turns the middle of a texture row into a height on the quad, whose top edge is at
            // 0.75. For i = 0, row 4 gives 0.75 - 4.5 / 48 * 1.5, about 0.61; for i = 3, row 34
            // gives about -0.33.
            float stripeY = 0.75f - (4 + i * 10 + 0.5f) / 48f * 1.5f;
            AssertColor(Color.White, screen.At(camera.WorldToScreenPoint(new Vector3(0.3f, stripeY, 0))), $"frame {i} stripe");
        }
        Assert.Equal(liveTextures, Window.Device.LiveTextures);
    }

    [Fact]
    public void A_render_target_is_read_back_and_sampled_upright()
    {
        var yellow = new Color(1f, 0.9f, 0f);
        var target = new RenderTarget(128, 128);
        // The off-screen camera sees only layer 3: a blue cube in the upper half of its view.
        var offscreen = new SceneObject("Target Camera");
        offscreen.Transform.Position = new Vector3(0, 0, -4);
        var targetCamera = offscreen.AddComponent<Camera>();
        targetCamera.TargetTexture = target;
        targetCamera.BackgroundColor = yellow;
        // The masks keep the two views apart. This camera draws layer 3 alone and the main camera
        // layer 0 alone, so blue can reach the main screen just by way of the monitor's texture.
        targetCamera.CullingMask = 1 << 3;
        var cube = Show("Cube", Mesh.Cube(0.8f), new Vector3(0, 0.8f, 0), NewMaterial("Unlit/Color", Color.Blue));
        cube.SceneObject.Layer = 3;

        var camera = MainCamera(Background, new Vector3(0, 0, -14));
        camera.CullingMask = 1;
        var material = NewMaterial("Unlit/Texture");
        material.MainTexture = target;
        var screenQuad = Show("Monitor", Mesh.Quad(4, 4), new Vector3(0, 0, 0), material);
        Frames();

        var pixels = new Picture(128, 128, target.ReadPixels());
        Save("render-target", pixels);
        // The target camera projects into the 128 by 128 target, so the result is a pixel of that
        // target, not of the window.
        var cubeInTarget = targetCamera.WorldToScreenPoint(cube.Transform.Position);
        Assert.True(cubeInTarget.Y > 64, "the cube sits in the upper half of the target");
        AssertColor(Color.Blue, pixels.At(cubeInTarget), "cube in the target");
        AssertColor(yellow, pixels.At(64, 10), "target background");

        var screen = ReadScreen("render-target-sampled");
        // The monitor quad spans 4 units for the target's full height: the cube shows in its upper half.
        var cubeOnMonitor = screenQuad.Transform.Position + new Vector3(
            (cubeInTarget.X / 128f - 0.5f) * 4, (cubeInTarget.Y / 128f - 0.5f) * 4, 0);
        // Target pixels map linearly onto the monitor: pixel 64 is its centre and pixel 96 lies
        // one unit above or to the right of it. An upside-down sample would show yellow here.
        AssertColor(Color.Blue, screen.At(camera.WorldToScreenPoint(cubeOnMonitor)), "cube on the monitor");
        // This point corresponds to target row (-1.5 / 4 + 0.5) * 128 = 16, well below the cube.
        AssertColor(yellow, screen.At(camera.WorldToScreenPoint(new Vector3(0, -1.5f, 0))), "monitor's lower half");
        AssertColor(Background, screen.At(20, 20), "around the monitor");
        Assert.Empty(Errors);
    }
}
