/*
 * Wraps each test in a full engine start and stop, as xUnit builds a new instance of the class for
 * each test. The constructor redirects the global EngineAssets.Root, opens the window and starts
 * collecting log messages; Dispose undoes this. In between, a test builds a scene with the static
 * helpers, calls Frames to render it, then ReadScreen and AssertColor to check the pixels.
 */
using System.Numerics;
using SkiaSharp;

namespace ArView.Engine.Tests.Support;

/// <summary>
/// Starts each test with the engine on a real raylib window (shaders from the fixture's folder), builds
/// small scenes, reads the device screen back and saves what it saw as PNG.
/// </summary>
[Collection(WindowCollection.Name)]
public abstract class WindowTest : IDisposable
{
    /// <summary>
    /// Doubles as the lock for its own contents: the sink and Errors both take it, so a message
    /// logged on another thread can't disturb a read.
    /// </summary>
    protected readonly List<(LogSeverity Severity, string Text)> Logged = new();
    /// <summary>
    /// Kept in a field so that Dispose hands RemoveSink the same delegate that AddSink received.
    /// </summary>
    private readonly Action<LogSeverity, string> sink;
    private readonly string previousRoot;

    protected WindowTest(WindowFixture fixture, int width = 540, int height = 960, int panelWidth = 0)
    {
        Fixture = fixture;
        previousRoot = EngineAssets.Root;
        // Must come before Runtime.Initialize, so the engine starts with the fixture's folder as
        // its root.
        EngineAssets.Root = fixture.AssetsRoot;
        Window = new RaylibPlatform();
        Runtime.Initialize(Window, width, height, panelWidth);
        sink = (s, t) => { lock (Logged) Logged.Add((s, t)); };
        EngineLog.AddSink(sink);
    }

    protected WindowFixture Fixture { get; }

    protected RaylibPlatform Window { get; }

    protected IReadOnlyList<string> Errors
    {
        // ToArray runs the lazy query inside the lock and returns a snapshot; without it the list
        // would be read after the lock is released.
        get { lock (Logged) return Logged.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text).ToArray(); }
    }

    /// <summary>Steps frames and fails on any GL error they raised.</summary>
    protected void Frames(int count = 2)
    {
        for (int i = 0; i < count; i++) Runtime.Step(1 / 60.0);
        int error = Window.Device.TakeError();
        Assert.True(error == 0, $"OpenGL error 0x{error:X} during the frames");
    }

    /// <summary>
    /// Null stands for (0, 0, -4), because a C# default argument can't hold a non-zero Vector3.
    /// </summary>
    protected static Camera MainCamera(Color background, Vector3? position = null)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position ?? new Vector3(0, 0, -4);
        var camera = o.AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.NearClipPlane = 0.1f;
        camera.FieldOfView = 60f;
        return camera;
    }

    protected static Light DirectionalLight(Quaternion rotation, float intensity = 1f)
    {
        var o = new SceneObject("Light");
        o.Transform.Rotation = rotation;
        var light = o.AddComponent<Light>();
        light.Intensity = intensity;
        return light;
    }

    /// <summary>
    /// Fails at once when the shader can't be found, rather than later as a wrong pixel. A null
    /// colour leaves the material's own colour alone.
    /// </summary>
    protected static Material NewMaterial(string shader, Color? color = null)
    {
        var s = Shader.Find(shader);
        Assert.NotNull(s);
        var m = new Material(s);
        if (color is { } c) m.Color = c;
        return m;
    }

    protected static MeshRenderer Show(string name, Mesh mesh, Vector3 position, params Material?[] materials)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>The device screen as RGBA rows from the top, saved as TestResults/screens/NAME.png.</summary>
    protected Picture ReadScreen(string name)
    {
        // Four bytes per pixel: a 540 by 960 screen needs 2,073,600. The picture is saved before
        // the caller can assert on it, so a failing test still leaves its PNG.
        var picture = new Picture(Screen.Width, Screen.Height, new byte[Screen.Width * Screen.Height * 4]);
        Runtime.Graphics.ReadPixels(0, 0, 0, picture.Width, picture.Height, picture.Rgba);
        Save(name, picture);
        return picture;
    }

    /// <summary>
    /// A second picture of the same name replaces the first, so names need to differ between tests.
    /// </summary>
    protected void Save(string name, Picture picture)
    {
        var png = ImageCodec.Encode(picture.Rgba, picture.Width, picture.Height, SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(Fixture.ScreensFolder, name + ".png"), png);
    }

    /// <summary>Asserts a pixel's colour within a tolerance of 0–255 steps.</summary>
    protected static void AssertColor(Color expected, (byte R, byte G, byte B, byte A) actual, string what, int tolerance = 4)
    {
        // Maps 0..1 to 0..255, clamping first: 0.25 gives 63.75, rounded to 64, so the default
        // tolerance accepts 60 to 68. Alpha is not compared.
        int Step(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        bool close = Math.Abs(Step(expected.R) - actual.R) <= tolerance && Math.Abs(Step(expected.G) - actual.G) <= tolerance
                     && Math.Abs(Step(expected.B) - actual.B) <= tolerance;
        Assert.True(close,
            $"{what}: expected about ({Step(expected.R)}, {Step(expected.G)}, {Step(expected.B)}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>Runs before the engine shuts down.</summary>
    protected virtual void Cleanup() { }

    /// <summary>
    /// The order matters: Cleanup still has a running engine, the sink goes before shutdown so that
    /// shutdown messages stay out of Logged, and the old root returns only once the engine has
    /// stopped.
    /// </summary>
    public void Dispose()
    {
        Cleanup();
        EngineLog.RemoveSink(sink);
        Runtime.Shutdown();
        EngineAssets.Root = previousRoot;
        GC.SuppressFinalize(this);
    }
}
