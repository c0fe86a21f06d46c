/*
 * Renders small scenes in a real window and compares pixels read back with colours worked out in
 * advance. The tests cover lighting, face culling, sub-meshes, a change of orientation and the
 * rule that textures are created on the main thread. The rendering tests set up a camera, show
 * meshes, run frames and then read the screen, using the camera's own projection to find the pixel
 * that belongs to a world point.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Window;

public sealed class SceneRenderingTests(WindowFixture fixture) : WindowTest(fixture)
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.3f);
    private static readonly Color Albedo = new(0.2f, 0.8f, 0.4f);
    private static readonly Vector3 Ambient = new(0.35f, 0.35f, 0.38f);

    /// <summary>
    /// Each channel is albedo times ambient plus diffuse times intensity. For diffuse 0.5 and
    /// intensity 1, green is 0.8 * (0.35 + 0.5) = 0.68. The ambient here has to agree with what the
    /// renderer uses, or the lit rows fail.
    /// </summary>
    private static Color Lit(float diffuse, float intensity) => new(
        Albedo.R * (Ambient.X + diffuse * intensity), Albedo.G * (Ambient.Y + diffuse * intensity), Albedo.B * (Ambient.Z + diffuse * intensity));

    /// <summary>
    /// Diffuse is the cosine of the yaw, held at zero or above: 1 at 0 degrees, 0.5 at 60, and 0 at
    /// 180, where ambient alone remains. The unlit row expects the bare albedo whatever the light
    /// does.
    /// </summary>
    public static TheoryData<string, string, float, float, Color> Cubes => new()
    {
        // The camera looks along +z at the cube's -z face; the light's yaw turns its direction away from +z.
        { "unlit colour", "Unlit/Color", 0f, 1f, Albedo },
        { "standard, light along the view", "Standard", 0f, 0.5f, Lit(1f, 0.5f) },
        { "standard, light at 60 degrees", "Standard", 60f, 1f, Lit(0.5f, 1f) },
        { "standard, light from behind", "Standard", 180f, 1f, Lit(0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Cubes))]
    public void Cube_shows_its_colour_at_its_centre_and_the_background_around_it(string row, string shader, float lightYaw, float intensity, Color expected)
    {
        var camera = MainCamera(Background);
        DirectionalLight(Rotations.Euler(0, lightYaw, 0), intensity);
        Show("Cube", Mesh.Cube(), Vector3.Zero, NewMaterial(shader, Albedo));
        Frames(3);

        // The row text becomes part of the picture's name, so spaces turn into dashes and commas
        // are dropped.
        var screen = ReadScreen("cube-" + row.Replace(' ', '-').Replace(",", ""));
        Assert.Equal((540, 960), (screen.Width, screen.Height));
        AssertColor(expected, screen.At(camera.WorldToScreenPoint(Vector3.Zero)), $"{row}: cube centre");
        AssertColor(Background, screen.At(20, 20), $"{row}: bottom-left background");
        AssertColor(Background, screen.At(520, 940), $"{row}: top-right background");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// At yaw 0 the quad faces the camera, and 180 degrees turns its back to it. The third row
    /// repeats the second with another shader, so the difference in result comes from the culling
    /// state.
    /// </summary>
    [Theory]
    [InlineData("front face, culled back", "Unlit/Color", 0f, true)]
    [InlineData("back face, culled back", "Unlit/Color", 180f, false)]
    [InlineData("back face, culling off", "Test/CullOff", 180f, true)]
    public void Only_front_faces_show_unless_culling_is_off(string row, string shader, float yaw, bool visible)
    {
        var camera = MainCamera(Background);
        var quad = Show("Quad", Mesh.Quad(2, 2), Vector3.Zero, NewMaterial(shader, Color.Red));
        quad.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        Frames();

        var screen = ReadScreen("cull-" + row.Replace(' ', '-').Replace(",", ""));
        AssertColor(visible ? Color.Red : Background, screen.At(camera.WorldToScreenPoint(Vector3.Zero)), row);
    }

    [Theory]
    [InlineData("16-bit indices", IndexFormat.UInt16, 0)]
    [InlineData("32-bit indices past 65535", IndexFormat.UInt32, 70000)]
    public void Sub_meshes_draw_with_their_own_materials(string row, IndexFormat format, int padding)
    {
        // With a padding of 70000 the squares use indices 70000 to 70007, which would not fit in
        // 16 bits. The unused vertices stay at the origin, inside the squares' extent, so they do
        // not widen the bounds.
        var camera = MainCamera(Background);
        // Two unit squares side by side, each its own sub-mesh; unused vertices first push the indices up.
        var vertices = new Vector3[padding + 8];
        Vector3[] squares =
        [
            new(-1.1f, -0.5f, 0), new(-0.1f, -0.5f, 0), new(-0.1f, 0.5f, 0), new(-1.1f, 0.5f, 0),
            new(0.1f, -0.5f, 0), new(1.1f, -0.5f, 0), new(1.1f, 0.5f, 0), new(0.1f, 0.5f, 0),
        ];
        squares.CopyTo(vertices, padding);
        var mesh = new Mesh { IndexFormat = format, Vertices = vertices, SubMeshCount = 2 };
        int p = padding;
        // Corners run bottom-left, bottom-right, top-right, top-left, and the index order walks
        // them clockwise as the camera sees them. The reverse order would show back faces, which
        // Unlit/Color culls.
        mesh.SetTriangles([p, p + 2, p + 1, p, p + 3, p + 2], 0);
        mesh.SetTriangles([p + 4, p + 6, p + 5, p + 4, p + 7, p + 6], 1);
        mesh.RecalculateBounds();
        Show("Two squares", mesh, Vector3.Zero, NewMaterial("Unlit/Color", Color.Red), NewMaterial("Unlit/Color", Color.Green));
        Frames();

        var screen = ReadScreen("submeshes-" + format);
        AssertColor(Color.Red, screen.At(camera.WorldToScreenPoint(new Vector3(-0.6f, 0, 0))), $"{row}: first sub-mesh");
        AssertColor(Color.Green, screen.At(camera.WorldToScreenPoint(new Vector3(0.6f, 0, 0))), $"{row}: second sub-mesh");
        // The squares end at x = -0.1 and begin again at 0.1, so the origin must show background.
        AssertColor(Background, screen.At(camera.WorldToScreenPoint(Vector3.Zero)), $"{row}: gap between them");
    }

    [Fact]
    public void Turning_the_screen_resizes_the_window_and_the_read_back()
    {
        var camera = MainCamera(Background);
        // The cube stands off centre because a cube at the origin would land mid-screen even with
        // a stale aspect ratio.
        Show("Cube", Mesh.Cube(), new Vector3(1f, 0, 0), NewMaterial("Unlit/Color", Color.Blue));
        Frames();

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Frames(3);

        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        Assert.Equal((960, 540), Window.WindowSize);
        var screen = ReadScreen("orientation-landscape");
        Assert.Equal((960, 540), (screen.Width, screen.Height));
        AssertColor(Color.Blue, screen.At(camera.WorldToScreenPoint(new Vector3(1f, 0, 0))), "cube centre in landscape");
        AssertColor(Background, screen.At(940, 20), "landscape corner");
    }

    [Fact]
    public void GPU_resources_off_the_main_thread_are_a_clear_error()
    {
        Exception? error = null;
        // The exception is caught inside the worker, since one left unhandled on a thread would
        // end the test process. Join makes sure the result is in place before it is checked.
        var worker = new Thread(() =>
        {
            try { _ = new Texture2D(4, 4); }
            catch (Exception e) { error = e; }
        });
        worker.Start();
        worker.Join();
        // This fails too when nothing was thrown, because error is then still null.
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", error.Message);
    }
}
