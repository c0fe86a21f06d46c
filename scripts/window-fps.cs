#:project ../src/Engine/Engine.csproj
using System.Numerics;
using ArView.Engine;

// Frame rate of the raylib window: a lit, textured, turning cube stepped by Runtime.Run at 60 fps for 3 s.
// Run from the repository with a display: dotnet run scripts/window-fps.cs [-- --panel] [--unpaced] [--save]
// Prints Runtime.Stats.Line() and the OpenGL renderer; --save writes window-fps.png of the last frame.
EngineLog.MinimumSeverity = LogSeverity.Warning;
Runtime.Initialize(new RaylibPlatform(), 540, 960, args.Contains("--panel") ? 260 : 0);
Application.TargetFrameRate = args.Contains("--unpaced") ? 0 : 60;

var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
camera.Transform.Position = new Vector3(0, 0, -4);
var light = new SceneObject("Light").AddComponent<Light>();
light.Transform.Rotation = Rotations.Euler(40, 30, 0);

var texture = new Texture2D(256, 256);
for (int y = 0; y < 256; y++)
    for (int x = 0; x < 256; x++)
        texture.SetPixel(x, y, ((x / 32 + y / 32) & 1) == 0 ? new Color(0.9f, 0.5f, 0.1f) : new Color(0.95f, 0.95f, 0.9f));
texture.Apply();
var material = new Material(Shader.Find("Standard")) { MainTexture = texture };
var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
cube.Mesh = Mesh.Cube(1.5f);
cube.SharedMaterial = material;

var clock = System.Diagnostics.Stopwatch.StartNew();
Runtime.AddHook(FrameStage.BeforeRender, () => cube.Transform.Rotation = Rotations.Euler(20, (float)clock.Elapsed.TotalSeconds * 60f, 0));
Runtime.Run(() => clock.Elapsed.TotalSeconds >= 3);
if (args.Contains("--save"))
{
    var rgba = new byte[540 * 960 * 4];
    Runtime.Graphics.ReadPixels(0, 0, 0, 540, 960, rgba);
    File.WriteAllBytes("window-fps.png", Texture2D.FromPixels(540, 960, rgba).EncodeToPng());
}
Console.WriteLine(Runtime.Stats.Line());
Console.WriteLine(((RaylibPlatform)Runtime.Platform).Device.Description);
Runtime.Shutdown();
