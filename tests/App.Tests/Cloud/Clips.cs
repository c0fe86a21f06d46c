/*
 * Makes camera clips with ffmpeg and keeps them under TestResults in the repository. OfPoster and
 * OfNoTarget only assemble inputs and filters; Make takes the lock, returns a clip that already
 * exists, and otherwise encodes it for 6 seconds under a temporary name and moves it into place.
 */
using System.Diagnostics;
using ArView.App.Tests.Host;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// Camera clips made with ffmpeg: a demo poster lying on a desk in perspective under a slow zoom and pan, and
/// a moving test pattern that shows none of the posters. Made once per test run.
/// </summary>
internal static class Clips
{
    private static readonly object gate = new();

    public static string PosterPath(int n) => Path.Combine(Paths.RepositoryRoot, "assets", "posters", $"poster{n}.png");

    /// <summary>
    /// Padding centres the 1000x750 poster on the 1280x960 canvas: 140 + 1000 + 140 and 105 + 750 +
    /// 105. The zoom grows by 0.002 a frame, to about 1.36 after 180 frames.
    /// </summary>
    public static string OfPoster(int n) => Make($"poster{n}.mp4",
        ["-loop", "1", "-i", PosterPath(n), "-f", "lavfi", "-i", "color=c=0x5a5048:s=1280x960", "-filter_complex",
         "[0:v]scale=1000:750,format=rgba,pad=1280:960:140:105:color=0x00000000," +
         "perspective=x0=300:y0=170:x1=1010:y1=120:x2=170:y2=820:x3=1130:y3=860:sense=destination[p];" +
         "[1:v][p]overlay=shortest=1,zoompan=z='1+0.002*on':x='iw/2-(iw/zoom/2)+on*0.5':y='ih/2-(ih/zoom/2)':d=1:s=640x480:fps=30"]);

    public static string OfNoTarget() => Make("no-target.mp4", ["-f", "lavfi", "-i", "testsrc2=s=640x480:r=30"]);

    private static string Make(string name, string[] input)
    {
        lock (gate)
        {
            string folder = Path.Combine(Paths.RepositoryRoot, "TestResults", "App.Tests", "clips");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, name);
            // The file name alone identifies a clip, so after a change to its arguments the old
            // file must be deleted to take effect.
            if (File.Exists(path)) return path;
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. input, "-t", "6", "-c:v", "libx264", "-pix_fmt", "yuv420p", path + ".part.mp4"])
                info.ArgumentList.Add(a);
            using var ffmpeg = Process.Start(info)!;
            string errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not make {name}: {errors}");
            // Moving only after success keeps a half-written clip from being found by the check
            // above.
            File.Move(path + ".part.mp4", path, overwrite: true);
            return path;
        }
    }
}
