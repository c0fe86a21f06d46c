/*
 * Compares the virtual camera's rendered frame with the poster's own pixels to prove that lens
 * pose, intrinsics and picture agree. A one-line tour file holds the camera still, and random
 * poster points are projected into the frame with the same pose and intrinsics. Their grey values
 * must correlate with the poster, and those of points moved sideways must not. Finally the window
 * itself is read back to check that the background fills it.
 */
using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Ar.Virtual;
using ArView.Engine;
using ArView.Ar.Tests.Support;

namespace ArView.Ar.Tests.Engine;

/// <summary>
/// The virtual camera drawn for real, in a raylib window under an X server (./test.sh starts Xvfb). Without a
/// display these tests fail rather than skip. What they saw is saved under TestResults/screens.
/// </summary>
public sealed class VirtualCameraWindowTests : ArWindowTest
{
    /// <summary>
    /// Weighted brightness from 0 to 255. The weights add up to 1, so a grey pixel of 100 stays
    /// 100. x and y must lie inside the picture.
    /// </summary>
    private static float Gray(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return 0.299f * rgba[i] + 0.587f * rgba[i + 1] + 0.114f * rgba[i + 2];
    }

    /// <summary>
    /// Pearson correlation, from -1 to 1. Subtracting the means and dividing by the spread cancels
    /// brightness and contrast, so lighting in the rendered room doesn't count as a mismatch. Both
    /// lists need equal length, and a list of equal values gives NaN, which fails either threshold.
    /// </summary>
    private static float Correlation(IReadOnlyList<float> a, IReadOnlyList<float> b)
    {
        float ma = a.Average(), mb = b.Average();
        float cov = 0, va = 0, vb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            cov += (a[i] - ma) * (b[i] - mb);
            va += (a[i] - ma) * (a[i] - ma);
            vb += (b[i] - mb) * (b[i] - mb);
        }
        return cov / MathF.Sqrt(va * vb);
    }

    /// <summary>
    /// Each tour has a single key, so the pose is the same at any time and Sample(0) below holds
    /// for whichever frame is checked.
    /// </summary>
    public static TheoryData<string, string> Views() => new()
    {
        { "from straight above", """{"t":0,"pos":[0,0.35,0],"look":[0,0,0],"up":[0,0,1]}""" },
        { "at a slant and turned", """{"t":0,"pos":[0.12,0.3,-0.22],"look":[0.02,0,0.01],"up":[0.3,0.5,1]}""" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_frame_shows_the_poster_where_the_projection_of_its_corners_says(string why, string tourLine)
    {
        var (main, _) = BuildScene();
        var tourFile = Path.Combine(Path.GetTempPath(), $"arview-tour-{Guid.NewGuid():N}.jsonl");
        File.WriteAllText(tourFile, tourLine);
        try
        {
            var frames = new List<ArView.Media.Camera.CameraFrame>();
            ArEngine.FrameArrived += frames.Add;
            Assert.Equal(ArInitResult.INIT_SUCCESS, Started(ArEngine.Initialize(new ArEngineOptions { Tour = tourFile, Clean = true })));
            FramesUntil(() => frames.Count >= 2);
            var camera = (VirtualCameraDevice)ArEngine.CameraDevice!;
            Assert.False(camera.PosterGenerated);
            var frame = frames[^1];
            var lens = camera.LensPose(camera.Tour.Sample(0));
            var (pw, ph, poster) = camera.Poster!.Value;
            var k = frame.Intrinsics;
            string name = why.Replace(' ', '-');
            File.WriteAllBytes(Path.Combine(Screens(), $"virtual-camera-{name}.png"),
                Texture2D.FromPixels(frame.Width, frame.Height, frame.Rgba).EncodeToPng());

            // Brings a world point into the lens's frame and divides by depth. A point on the lens
            // axis lands on (Cx, Cy). The y term is subtracted because picture rows grow
            // downwards, and the point must lie in front of the lens.
            Vector2 Project(Vector3 p)
            {
                var local = Vector3.Transform(p - lens.Position, Quaternion.Inverse(lens.Rotation));
                return new Vector2(k.Fx * local.X / local.Z + k.Cx, k.Cy - k.Fy * local.Y / local.Z);
            }

            // Poster pixels against the frame's pixels where the poster's points project, and against a poster moved aside.
            var expected = new List<float>();
            var seen = new List<float>();
            var shifted = new List<float>();
            // A fixed seed picks the same points on every run.
            var random = new Random(5);
            float width = camera.PosterWidth, height = camera.PosterHeight;
            // Ends only when 400 points have passed, so a view must show part of the poster
            // together with the area 30 % of its width to the right.
            while (expected.Count < 400)
            {
                // s runs from left to right and t from top to bottom, both from 0.05 to 0.95,
                // which keeps samples off the poster's border. s = t = 0.5 is the origin, and a
                // small t means positive z.
                float s = 0.05f + 0.9f * (float)random.NextDouble(), t = 0.05f + 0.9f * (float)random.NextDouble();
                var at = Project(new Vector3((s - 0.5f) * width, 0, (0.5f - t) * height));
                var aside = Project(new Vector3((s - 0.5f + 0.3f) * width, 0, (0.5f - t) * height));
                // Points are dropped before anything is added, so the three lists stay paired.
                if (at.X < 1 || at.Y < 1 || at.X > frame.Width - 2 || at.Y > frame.Height - 2) continue;
                if (aside.X < 1 || aside.Y < 1 || aside.X > frame.Width - 2 || aside.Y > frame.Height - 2) continue;
                expected.Add(Gray(poster, pw, (int)(s * pw), (int)(t * ph)));
                seen.Add(Gray(frame.Rgba, frame.Width, (int)at.X, (int)at.Y));
                shifted.Add(Gray(frame.Rgba, frame.Width, (int)aside.X, (int)aside.Y));
            }
            float match = Correlation(expected, seen), miss = Correlation(expected, shifted);
            Assert.True(match > 0.85f, $"poster against frame: correlation {match:0.00}");
            Assert.True(miss < 0.5f, $"poster against the frame beside it: correlation {miss:0.00}");

            // The device screen shows the same picture, filling it.
            var screen = new byte[main.PixelWidth * main.PixelHeight * 4];
            Runtime.Graphics.ReadPixels(0, 0, 0, main.PixelWidth, main.PixelHeight, screen);
            File.WriteAllBytes(Path.Combine(Screens(), $"device-screen-{name}.png"),
                Texture2D.FromPixels(main.PixelWidth, main.PixelHeight, screen).EncodeToPng());
            int dark = 0;
            // Steps of 4 × 97 bytes look at every 97th pixel and always start on its red byte.
            // Fewer than one in twenty may be nearly black.
            for (int i = 0; i < screen.Length; i += 4 * 97) if (screen[i] + screen[i + 1] + screen[i + 2] < 30) dark++;
            Assert.True(dark < screen.Length / (4 * 97) / 20, "the background fills the device screen");
        }
        finally
        {
            File.Delete(tourFile);
        }
    }
}
