/*
 * Makes a short video with a known camera pose for every frame, plays it through the AR engine and
 * measures how far the tracked print lies from the truth. A clip's pose function gives the truth
 * array, MakeClip renders it to numbered PNGs and has outside programs turn them into clip.mp4,
 * and the engine opens that file. Results are matched to the truth by frame number alone, so
 * rendering order, playback numbering and the index sum in the test must agree. ffmpeg is needed
 * for every clip, Python 3 for those with an effect.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Ar.Virtual;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Engine;

/// <summary>
/// Clips as a phone films them, fed to the AR engine through the file camera: frames of the print rendered
/// at known poses, the trouble (glare, defocus) added by OpenCV in Python, encoded to H.264 by ffmpeg and
/// decoded by the file camera's own ffmpeg. Every frame the engine reports tracked must put the print's
/// corners where they are. What each clip saw is kept under TestResults.
/// </summary>
public sealed class PhoneClipTests : ArEngineTest
{
    private const int Frames = 60;
    private const int ClearFrames = 8;
    private const float PrintWidth = 0.2f;

    /// <summary>
    /// Share is the part of the print the spot covers. A MinTrackedShare of 0 lets the tracker lose
    /// the print, but a frame it does report tracked must still keep within MaxCornerPixels.
    /// </summary>
    public sealed record Clip(int Width, int Height, Func<int, TargetPose> Pose, string? Effect, double Share, double MinTrackedShare,
        double MaxCornerPixels, VideoMode? Mode = null);

    /// <summary>
    /// The swings do not close over the clip: at frame 59 the second value is 22 + 4·sin(4.13) ≈
    /// 18.7 against 22 at frame 0, so the view jumps a little when playback loops.
    /// </summary>
    private static TargetPose Sway(int i) => PoseMath.Orbit(0.3 + 0.01 * Math.Sin(i * 0.05), 22 + 4 * Math.Sin(i * 0.07),
        10 * Math.Sin(i * 0.05), 3 * Math.Sin(i * 0.04));

    /// <summary>A 16:9 view from 1 m with the print inside the frame's left sixth.</summary>
    private static TargetPose AtTheEdge(int i)
    {
        var k = CameraIntrinsics.FromVerticalFov(1280, 720, VirtualCameraDevice.LensVerticalFov);
        TargetPose View(double aim) => PoseMath.Orbit(1.0, 15 + 2 * Math.Sin(i * 0.07), 5 * Math.Sin(i * 0.05), 0, new Vector3((float)aim, 0, 0));
        // Bisects the sideways aim, relying on the print moving left as it grows, until the
        // rightmost corner is no further right than 1280/6 − 6 ≈ 207.3 px. Forty halvings shrink
        // the range of 2 to about 2e-12, and hi is returned because it is the end kept on the
        // passing side.
        double lo = 0, hi = 2;
        for (int n = 0; n < 40; n++)
        {
            double aim = (lo + hi) / 2;
            if (PhoneEffects.Corners(View(aim), k, PrintWidth, PrintHeight).Max(c => c.X) > 1280 / 6.0 - 6) lo = aim; else hi = aim;
        }
        return View(hi);
    }

    private static readonly Dictionary<string, Clip> clips = new()
    {
        ["glare over 40 % of the print"] = new(640, 480, Sway, "glare", 0.4, 0.95, 3),
        ["defocus σ 4"] = new(640, 480, Sway, "defocus", 0, 0.5, 3),
        ["lens defocus, a disc of 8 px (the spread of σ 4)"] = new(640, 480, Sway, "lens-defocus-8", 0, 0.5, 3),
        ["lens defocus, a disc of 12 px"] = new(640, 480, Sway, "lens-defocus-12", 0, 0, 3),
        ["lens defocus at 1280 × 720, a disc of 12 px"] = new(1280, 720, Sway, "lens-defocus-12", 0, 0, 3),
        ["16:9 clip with the print in its outer sixth"] = new(1280, 720, AtTheEdge, null, 0, 0.95, 3),
    };

    /// <summary>
    /// Only names go to xUnit, which can serialise strings but not the pose delegates; the test
    /// looks the clip up again.
    /// </summary>
    public static TheoryData<string> Clips => new(clips.Keys);

    /// <summary>
    /// Static fields are set in textual order, so this is still 0 while clips is being built. The
    /// table must therefore hold AtTheEdge as a delegate and not call it there.
    /// </summary>
    private static readonly float PrintHeight = HeightOfDemo();

    private static float HeightOfDemo()
    {
        using var poster = Posters.Demo(1);
        return PrintWidth * poster.Height / poster.Width;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_engine_tracks_a_filmed_clip_where_the_print_is(string name)
    {
        var clip = clips[name];
        string folder = Folder(name);
        using var posterImage = Posters.Demo(1);
        using var scene = new SyntheticScene(posterImage, PrintWidth);
        var k = CameraIntrinsics.FromVerticalFov(clip.Width, clip.Height, VirtualCameraDevice.LensVerticalFov);
        var truth = Enumerable.Range(0, Frames).Select(clip.Pose).ToArray();
        string path = MakeClip(scene, clip, k, truth, folder);

        BuildScene();
        Assert.Equal(ArInitResult.INIT_SUCCESS, Started(ArEngine.Initialize(new ArEngineOptions { Camera = "file:" + path, VideoMode = clip.Mode })));
        Assert.Equal((clip.Width, clip.Height), (ArEngine.CameraDevice!.VideoMode.Width, ArEngine.CameraDevice.VideoMode.Height));
        ArEngine.TrackTarget(new TargetData("poster1", scene.PosterPng(), PrintWidth, PrintHeight));

        // One loop of the clip, after the tracker has had the clear frames to find the print.
        var seen = new Dictionary<int, TrackingResult>();
        long first = -1;
        FramesUntil(() =>
        {
            if (ArEngine.LatestFrame is { } f && ArEngine.LatestResult is { } r)
            {
                if (first < 0) first = f.Number;
                // Numbers count from 1: frame 61 gives index 0 and quotient 1, frame 120 gives
                // index 59, so only the second pass is kept.
                int index = (int)((f.Number - 1) % Frames);
                if (f.Number - first < 2 * Frames && (f.Number - 1) / Frames == 1) seen[index] = r;
                Assert.Equal(k, f.Intrinsics);
            }
            // Either of the last two frames ends the wait, so one skipped frame does not run it
            // into the timeout.
            return seen.Keys.Any(i => i >= Frames - 2);
        }, timeoutSeconds: 30);

        var judged = seen.Where(p => p.Key >= ClearFrames).ToArray();
        var lines = seen.OrderBy(p => p.Key).Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Key},{p.Value.IsTracked},{(p.Value.IsTracked ? PhoneEffects.CornerError(p.Value.Pose, truth[p.Key], k, PrintWidth, PrintHeight) : double.NaN):F3}"));
        File.WriteAllLines(Path.Combine(folder, "tracking.csv"), lines.Prepend("frame,tracked,corner_error_px"));
        double share = judged.Count(p => p.Value.IsTracked) / (double)judged.Length;
        var errors = judged.Where(p => p.Value.IsTracked)
            .Select(p => (p.Key, Error: PhoneEffects.CornerError(p.Value.Pose, truth[p.Key], k, PrintWidth, PrintHeight))).ToArray();
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"{name}: {judged.Length} frames seen, tracked {share:P0}, corner error max {(errors.Length > 0 ? errors.Max(e => e.Error) : 0):F2} px");
        // Checked first, because with no judged frames share is 0 / 0.0 = NaN. At least 20 of the
        // 52 frames after the clear ones must have been seen.
        Assert.True(judged.Length >= Frames / 3, summary);
        Assert.True(share >= clip.MinTrackedShare, summary);
        Assert.All(errors, e => Assert.True(e.Error <= clip.MaxCornerPixels, $"{summary}; frame {e.Key} is {e.Error:F2} px off"));
    }

    /// <summary>Renders the frames, has Python's OpenCV add the effect, and has ffmpeg encode them as a phone would.</summary>
    private static string MakeClip(SyntheticScene scene, Clip clip, CameraIntrinsics k, TargetPose[] truth, string folder)
    {
        var spots = new List<string>();
        for (int i = 0; i < Frames; i++)
        {
            var frame = scene.Render(truth[i], k, clip.Width, clip.Height, number: i);
            // The spot crosses the print at mid-height, its centre going from 0.1 of the width
            // before the left edge (frame 0) to 0.1 past the right edge (frame 59). The floor of
            // 0.01 keeps the radius search from shrinking to 0 in clips whose Share is 0.
            var (centre, radius) = PhoneEffects.Disc(frame, truth[i], PrintWidth, PrintHeight, Math.Max(clip.Share, 0.01),
                -0.1 + 1.2 * i / (Frames - 1), 0.5);
            spots.Add(string.Create(CultureInfo.InvariantCulture, $"{centre.X} {centre.Y} {radius}"));
            using var rgba = OpenCvSharp.Mat.FromPixelData(frame.Height, frame.Width, OpenCvSharp.MatType.CV_8UC4, frame.Rgba);
            using var bgr = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.CvtColor(rgba, bgr, OpenCvSharp.ColorConversionCodes.RGBA2BGR);
            OpenCvSharp.Cv2.ImWrite(Path.Combine(folder, $"frame-{i:D4}.png"), bgr);
        }
        File.WriteAllLines(Path.Combine(folder, "spots.txt"), spots);
        // ffmpeg reads the same PNG names below, so an effect reaches the clip only through these
        // files, changed before the encoding starts.
        if (clip.Effect is { } effect)
            Run("/usr/bin/python3", Path.Combine(Posters.RepoRoot(), "tests", "Ar.Tests", "Support", "phone_effects.py"),
                folder, effect, ClearFrames.ToString(CultureInfo.InvariantCulture));
        string path = Path.Combine(folder, "clip.mp4");
        Run("ffmpeg", "-nostdin", "-v", "error", "-y", "-framerate", "30", "-i", Path.Combine(folder, "frame-%04d.png"),
            "-c:v", "libx264", "-crf", "16", "-pix_fmt", "yuv420p", path);
        return path;
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Drained before waiting: a program that fills the stderr pipe would block, and
        // WaitForExit would never return.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }

    private static string Folder(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ar.Tests.csproj"))) dir = dir.Parent;
        string slug = new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
        var folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "phone-clips", slug);
        // Old PNGs go first, since ffmpeg's numbered pattern would also pick up leftovers from a
        // longer clip.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
