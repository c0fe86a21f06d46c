using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// The scan line as the host sees it while scanning: screenshots at two times of its sweep show the bar, in
/// the colour the host set, on the screen row where the sweep puts it for the time the state reports. The
/// row is worked out here from the sweep (duration, direction, fraction, height at the bar's distance) and
/// projected through the main camera; the bar position the program reports plays no part. The screenshots
/// are saved under the test's results folder.
/// </summary>
public class ScanLineScreenshotTests
{
    // The AR camera's near plane. The row does not depend on it: the bar's height in the view grows with
    // its distance, so the projection divides it out again.
    private const float NearPlane = 0.01f;

    /// <summary>The rows where nearly the whole width shows the colour, or an empty list.</summary>
    private static List<int> BarRows(SKBitmap shot, SKColor colour)
    {
        var rows = new List<int>();
        for (int y = 0; y < shot.Height; y++)
        {
            int hits = 0;
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(c.Red - colour.Red) < 24 && Math.Abs(c.Green - colour.Green) < 24 && Math.Abs(c.Blue - colour.Blue) < 24) hits++;
            }
            if (hits >= shot.Width * 0.95) rows.Add(y);
        }
        return rows;
    }

    /// <summary>
    /// The screen row of the bar for a frame that starts from the sweep time and direction in
    /// <paramref name="state"/>: fraction p = time / duration (4 s, or 4 × H / W on a landscape view),
    /// y = −H (p − 0.5) moving down and H (p − 0.5) moving up, at distance d = 1.02 × near plane in the camera's
    /// space, then through the camera to the screen.
    /// </summary>
    private static float SweepRow(JsonObject state, Shot shot)
    {
        var line = state["scanning"]!["scanLine"]!;
        float time = (float)line["mTime"]!;
        bool down = (bool)line["mMovingDown"]!;
        var camera = state["ar"]!["mainCamera"]!;
        float fov = (float)camera["fieldOfView"]!;
        float aspect = shot.Width / (float)shot.Height;
        float d = NearPlane * 1.02f;
        float h = 2f * d * MathF.Tan(fov * MathF.PI / 180f * 0.5f);
        float w = aspect * h;
        float duration = w < h ? 4f : 4f * h / w;
        float p = time / duration;
        if (p > 1f) p = 0f;
        float y = down ? -h * (p - 0.5f) : h * (p - 0.5f);
        var r = camera["rotation"]!.AsArray();
        var rotation = new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
        var world = Shot.Vec3(camera["position"]!) + Vector3.Transform(new Vector3(0f, y, d), rotation);
        return shot.Project(world).Y;
    }

    [Fact]
    public void While_scanning_the_bar_is_drawn_on_the_row_the_sweep_gives_in_the_colour_the_host_set()
    {
        using var arview = new ViewerProcess("scan-line", "--host", "stdio", "--camera", "file:" + Clips.OfNoTarget());
        arview.WaitReady();
        arview.Command("CloudRecognition", "restartScan");
        arview.Command("CloudRecognition", "setScanLineColor", "0_1_0.5");
        arview.Command("CloudRecognition", "showScanLine", "1");
        var started = DateTime.UtcNow;

        var rows = new List<float>();
        var times = new List<float>();
        foreach (double at in new[] { 1.0, 2.5 })
        {
            Thread.Sleep(started.AddSeconds(at) - DateTime.UtcNow);
            string path = Path.Combine(arview.ResultsFolder, $"scan-line-{at:0.0}s.png");
            // One write: the states before and after are read at the start of the frames around the one the
            // screenshot is read back in, usually that very frame.
            string screenshot = $$"""{"query":"screenshot","file":{{JsonValue.Create(path).ToJsonString()}}}""";
            arview.SendBytes(Encoding.UTF8.GetBytes($"{{\"query\":\"state\"}}\n{screenshot}\n{{\"query\":\"state\"}}\n"));
            var states = new List<JsonObject>();
            bool written = false;
            while (states.Count < 2 || !written)
            {
                var answer = arview.NextJson();
                if (answer["state"] is JsonObject state) states.Add(state);
                else if (answer["screenshot"] is not null) written = true;
                else Assert.True(answer["call"] is not null, $"at {at} s: {answer.ToJsonString()}");
            }
            var scanning = states[0]["scanning"]!;
            Assert.True((bool)scanning["isStartCloudReco"]! && (bool)scanning["mIsScanning"]!, $"at {at} s the module is not scanning");

            var shot = new Shot(path, states[0]);
            using var bitmap = SKBitmap.Decode(path);
            var bar = BarRows(bitmap, new SKColor(0, 255, 128));
            Assert.True(bar.Count is > 0 and < 20, $"at {at} s: {bar.Count} rows show the bar's colour");
            float drawn = (bar[0] + bar[^1] + 1) / 2f;
            float from = SweepRow(states[0], shot), to = SweepRow(states[1], new Shot(path, states[1]));
            Assert.True(drawn >= Math.Min(from, to) - 3 && drawn <= Math.Max(from, to) + 3,
                $"at {at} s the bar is drawn at row {drawn}; the sweep puts it at rows {from} to {to}");
            rows.Add(drawn);
            times.Add((float)scanning["scanLine"]!["mTime"]!);
        }
        // The sweep's time is the time since the host showed the bar, and the first sweep runs down the screen
        // at the long side per 4 s: 240 rows a second on 960.
        Assert.True(times[1] - times[0] is > 1.5f * 0.8f and < 1.5f * 1.2f, $"sweep times {times[0]} s then {times[1]} s");
        Assert.True(rows[1] - rows[0] is > 240 * 1.5f * 0.8f and < 240 * 1.5f * 1.2f, $"rows {rows[0]} then {rows[1]}");
        Assert.Equal(0, arview.CloseAndWait());
    }
}
