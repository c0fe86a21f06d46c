using System.Globalization;
using System.Numerics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using Xunit.Abstractions;

namespace ArView.Ar.Tests.Tracking;

/// <summary>
/// Hand-held sequences under what a phone camera meets: glare, a hand, defocus, a still print, exposure
/// changes, a wide frame with the print near its edge. Each frame's true pose is known, so a frame reported
/// tracked must put the print's corners where they are; what each sequence saw is kept under TestResults.
/// </summary>
public class PhoneConditionsTests(PosterFixture fixture, ITestOutputHelper output) : IClassFixture<PosterFixture>
{
    private const int Frames = 60;
    private const int ClearFrames = 5;

    /// <summary>A slow hand-held sway at about half a metre.</summary>
    private static TargetPose Sway(int i) => PoseMath.Orbit(0.5 + 0.02 * Math.Sin(i * 0.05), 22 + 4 * Math.Sin(i * 0.07),
        10 * Math.Sin(i * 0.05), 3 * Math.Sin(i * 0.04), new Vector3((float)(0.01 * Math.Sin(i * 0.06)), 0, 0));

    private static TargetPose Still(int i) => PoseMath.Orbit(0.5, 20, 10, 0);

    /// <summary>The sway a hand's length from the print, which then fills most of a wide frame.</summary>
    private static TargetPose CloseSway(int i) => PoseMath.Orbit(0.3 + 0.02 * Math.Sin(i * 0.05), 30 + 4 * Math.Sin(i * 0.07),
        10 * Math.Sin(i * 0.05), 3 * Math.Sin(i * 0.04), new Vector3((float)(0.01 * Math.Sin(i * 0.06)), 0, 0));

    private static TargetPose CloseStill(int i) => PoseMath.Orbit(0.3, 30, 10, 0);

    /// <summary>A sequence: frame size and lens, the pose and camera conditions per frame, what is painted over the frame.</summary>
    public sealed record Sequence(Func<int, TargetPose> Pose, double MinTrackedShare, double MaxCornerPixels,
        Func<int, ViewConditions>? View = null, Action<CameraFrame, TargetPose, int>? Paint = null,
        int Width = 640, int Height = 480, float VerticalFov = 50);

    private static void Exposure(CameraFrame frame, double gain)
    {
        for (int i = 0; i < frame.Rgba.Length; i++)
            if ((i & 3) != 3) frame.Rgba[i] = (byte)Math.Min(255, Math.Round(frame.Rgba[i] * gain));
    }

    private static readonly Dictionary<string, Sequence> sequences = new()
    {
        // A specular spot saturating 40 % of the print sweeps across it from edge to edge.
        ["glare over 40 % of the print, passing"] = new(Sway, 0.95, 3,
            Paint: (f, p, i) => PhoneEffects.Glare(f, p, PosterFixture.Width, PrintHeight, 0.4, -0.1 + 1.2 * (i - ClearFrames) / (Frames - ClearFrames - 1), 0.5)),
        ["glare over 40 % of the print throughout"] = new(Sway, 0.95, 3,
            Paint: (f, p, i) => PhoneEffects.Glare(f, p, PosterFixture.Width, PrintHeight, 0.4, 0.4 + 0.1 * Math.Sin(i * 0.1), 0.45)),
        ["a hand over 60 % of the print"] = new(Sway, 0.95, 3,
            Paint: (f, p, i) => PhoneEffects.Hand(f, p, PosterFixture.Width, PrintHeight, 0.6, 0.35 + 0.1 * Math.Sin(i * 0.1), 0.5)),
        ["defocus σ 4"] = new(Sway, 0.5, 3, View: i => new ViewConditions(Blur: i < ClearFrames ? 0.6 : 4)),
        ["a still print"] = new(Still, 1, 2),
        ["exposure down to 40 %, then up to 180 %"] = new(Sway, 0.95, 3,
            Paint: (f, _, i) => Exposure(f, i < 20 ? 1 : i < 40 ? 0.4 : 1.8)),
        ["16:9 frame with the print in its outer sixth"] = new(EdgeOfWideFrame, 1, 3, Width: 1280, Height: 720, VerticalFov: 40),
        ["16:9 frame with the print close up"] = new(CloseSway, 0.95, 3, Width: 1280, Height: 720),
        ["16:9 frame with the print close up and still"] = new(CloseStill, 1, 1, Width: 1280, Height: 720),
        ["16:9 frame with the print close up, glare over 40 % of it"] = new(CloseSway, 0.95, 3, Width: 1280, Height: 720,
            Paint: (f, p, i) => PhoneEffects.Glare(f, p, PosterFixture.Width, PrintHeight, 0.4, 0.4 + 0.1 * Math.Sin(i * 0.1), 0.45)),
    };

    private static readonly float PrintHeight = PrintedHeightOfDemo();

    private static float PrintedHeightOfDemo()
    {
        using var poster = Posters.Demo(1);
        return PosterFixture.Width * poster.Height / poster.Width;
    }

    public static TheoryData<string> Sequences => new(sequences.Keys);

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Tracked_frames_put_the_print_where_it_is(string name)
    {
        var run = Run(name, sequences[name]);

        double share = run.Count(r => r.Tracked) / (double)run.Count;
        var errors = run.Where(r => r.Tracked).Select(r => r.CornerError).ToArray();
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"{name}: tracked {share:P0}, corner error median {Median(errors):F2} px, max {(errors.Length > 0 ? errors.Max() : 0):F2} px");
        output.WriteLine(summary);
        Assert.True(share >= sequences[name].MinTrackedShare, summary);
        Assert.All(run.Where(r => r.Tracked), r => Assert.True(r.CornerError <= sequences[name].MaxCornerPixels,
            $"{summary}; frame {r.Frame} is {r.CornerError:F2} px off"));
    }

    [Theory]
    [InlineData("a still print")]
    [InlineData("16:9 frame with the print close up and still")]
    public void A_still_print_gives_a_still_pose(string name)
    {
        var run = Run("still pose, " + name, sequences[name]);
        Assert.All(run, r => Assert.True(r.Tracked, $"frame {r.Frame} not tracked"));

        var positions = run.Select(r => r.Position).ToArray();
        double medianStep = Median(Steps(positions, 1));
        // A pose flipping between two states comes back every second frame: its two-frame steps are far
        // shorter than its one-frame ones. Noise, filtered or not, gives two-frame steps at least as long.
        double twoOverOne = Median(Steps(positions, 2)) / medianStep;
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"median step {medianStep * 1000:F3} mm, two-frame steps {twoOverOne:F2} of it");
        output.WriteLine(summary);
        Assert.True(medianStep <= 0.0001, summary);
        Assert.True(twoOverOne > 0.8, summary);
    }

    private sealed record Outcome(int Frame, bool Tracked, double CornerError, Vector3 Position);

    private List<Outcome> Run(string name, Sequence s)
    {
        var k = CameraIntrinsics.FromVerticalFov(s.Width, s.Height, s.VerticalFov);
        using var tracker = fixture.SyncTracker();
        var outcomes = new List<Outcome>();
        var lines = new List<string> { "frame,tracked,corner_error_px,x,y,z" };
        for (int i = 0; i < Frames; i++)
        {
            var truth = s.Pose(i);
            var frame = fixture.Scene.Render(truth, k, s.Width, s.Height, s.View?.Invoke(i), i, i / 30.0);
            // The first frames are clear: the print is found, then the condition sets in.
            if (i >= ClearFrames) s.Paint?.Invoke(frame, truth, i);
            var r = tracker.Process(frame);
            double error = r.IsTracked ? PhoneEffects.CornerError(r.Pose, truth, k, PosterFixture.Width, PrintHeight) : double.NaN;
            outcomes.Add(new Outcome(i, r.IsTracked, error, r.Pose.Position));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{i},{r.IsTracked},{error:F3},{r.Pose.Position.X:F6},{r.Pose.Position.Y:F6},{r.Pose.Position.Z:F6}"));
            if (i == Frames / 2) Save(frame, Path.Combine(Folder(), Slug(name) + ".png"));
        }
        File.WriteAllLines(Path.Combine(Folder(), Slug(name) + ".csv"), lines);
        return outcomes;
    }

    /// <summary>The camera 2 m from the print, turned so that the print lies within the frame's left sixth.</summary>
    private static TargetPose EdgeOfWideFrame(int i)
    {
        var k = CameraIntrinsics.FromVerticalFov(1280, 720, 40);
        double lo = 0, hi = 3;
        for (int n = 0; n < 40; n++)
        {
            double aim = (lo + hi) / 2;
            var right = PhoneEffects.Corners(WideView(aim, i), k, PosterFixture.Width, PrintHeight).Max(c => c.X);
            if (right > 1280 / 6.0 - 6) lo = aim; else hi = aim;
        }
        return WideView(hi, i);
    }

    private static TargetPose WideView(double aim, int i) =>
        PoseMath.Orbit(2.0, 15 + 2 * Math.Sin(i * 0.07), 5 * Math.Sin(i * 0.05), 0, new Vector3((float)aim, 0, 0));

    private static void Save(CameraFrame frame, string path)
    {
        using var rgba = OpenCvSharp.Mat.FromPixelData(frame.Height, frame.Width, OpenCvSharp.MatType.CV_8UC4, frame.Rgba);
        using var bgr = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.CvtColor(rgba, bgr, OpenCvSharp.ColorConversionCodes.RGBA2BGR);
        OpenCvSharp.Cv2.ImWrite(path, bgr);
    }

    private static double[] Steps(Vector3[] positions, int apart) =>
        positions.Zip(positions.Skip(apart), (a, b) => (double)Vector3.Distance(a, b)).ToArray();

    private static double Median(double[] values)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Slug(string name) =>
        new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');

    private static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ar.Tests.csproj"))) dir = dir.Parent;
        var folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "phone-conditions");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
