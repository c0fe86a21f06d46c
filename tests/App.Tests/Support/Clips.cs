using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using ArView.Ar.Virtual;

namespace ArView.App.Tests.Support;

/// <summary>
/// Camera clips made with ffmpeg: a demo poster on a plain wall filmed by a camera that sways towards it and
/// back, and a moving test pattern that shows none of the posters. Made once per test run.
/// </summary>
internal static class Clips
{
    private static readonly object gate = new();

    public static string PosterPath(int n) => Path.Combine(Paths.RepositoryRoot, "assets", "posters", $"poster{n}.png");

    /// <summary>
    /// The poster 0.2 m wide, seen from below and to the right through a pinhole lens with the field of view the
    /// viewer assumes for files, every frame a true projection: the tracker trusts a pose only when it explains
    /// the picture, and a free four-corner warp is no camera's view of a 4:3 poster. The camera sways along one
    /// line over the clip's 6 s, so the loop is seamless.
    /// </summary>
    public static string OfPoster(int n) => Make($"poster{n}.mp4",
        ["-loop", "1", "-framerate", "30", "-i", PosterPath(n), "-f", "lavfi", "-i", "color=c=0x5a5048:s=1280x960:r=30", "-filter_complex",
         "[0:v]scale=1000:750,format=rgba,pad=1280:960:140:105:color=0x00000000," + Perspective() + "[p];" +
         "[1:v][p]overlay=shortest=1,scale=640:480"]);

    // The lens's centre in poster coordinates (metres, from the poster's centre; x right, y down, the poster
    // facing -z): it swings between home - sway and home + sway.
    private static readonly Vector3 home = new(0.02f, 0.14f, -0.30f), sway = new(0.03f, 0.01f, 0.05f);

    /// <summary>Nearest and farthest the camera of <see cref="OfPoster"/> comes to the poster's centre, in metres.</summary>
    public static (float Near, float Far) PosterDistances => ((home + sway).Length(), (home - sway).Length());

    /// <summary>
    /// The perspective filter placing the 1280 × 960 canvas (the poster in its middle, 5000 pixels a metre) as
    /// the camera sees it: each corner's camera coordinates are a + b·sin(2πt / 6 s), projected at 1280 × 960.
    /// </summary>
    private static string Perspective()
    {
        const float PixelsPerMetre = 5000, Seconds = 6;
        float f = 480 / MathF.Tan(VirtualCameraDevice.LensVerticalFov * MathF.PI / 360);
        // Camera axes as the picture has them: x right, y down, z into the scene.
        var forward = Vector3.Normalize(-home);
        var right = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), forward));
        var down = Vector3.Cross(forward, right);
        string s = $"sin(2*PI*in/{Seconds * 30})";
        static string N(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        var parts = new List<string>();
        foreach (var (u, v) in new[] { (0, 0), (1280, 0), (0, 960), (1280, 960) })
        {
            var corner = new Vector3((u - 640) / PixelsPerMetre, (v - 480) / PixelsPerMetre, 0);
            Vector3 a = new(Vector3.Dot(right, corner - home), Vector3.Dot(down, corner - home), Vector3.Dot(forward, corner - home));
            Vector3 b = new(-Vector3.Dot(right, sway), -Vector3.Dot(down, sway), -Vector3.Dot(forward, sway));
            string depth = $"({N(a.Z)}+({N(b.Z)})*{s})";
            parts.Add($"'640+{N(f)}*({N(a.X)}+({N(b.X)})*{s})/{depth}'");
            parts.Add($"'480+{N(f)}*({N(a.Y)}+({N(b.Y)})*{s})/{depth}'");
        }
        return $"perspective=x0={parts[0]}:y0={parts[1]}:x1={parts[2]}:y1={parts[3]}:x2={parts[4]}:y2={parts[5]}:x3={parts[6]}:y3={parts[7]}"
            + ":sense=destination:eval=frame";
    }

    public static string OfNoTarget() => Make("no-target.mp4", ["-f", "lavfi", "-i", "testsrc2=s=640x480:r=30"]);

    private static string Make(string name, string[] input)
    {
        lock (gate)
        {
            string folder = Path.Combine(Paths.RepositoryRoot, "TestResults", "App.Tests", "clips");
            Directory.CreateDirectory(folder);
            // Named after the recipe too, so that a changed recipe never reuses an old clip.
            string recipe = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", input))))[..12];
            string path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}-{recipe}{Path.GetExtension(name)}");
            if (File.Exists(path)) return path;
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. input, "-t", "6", "-c:v", "libx264", "-pix_fmt", "yuv420p", path + ".part.mp4"])
                info.ArgumentList.Add(a);
            using var ffmpeg = Process.Start(info)!;
            string errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not make {name}: {errors}");
            File.Move(path + ".part.mp4", path, overwrite: true);
            return path;
        }
    }
}
