using System.Numerics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Ar;
using ArView.App.Tests.Host;
using SkiaSharp;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// The scan line as the host sees it: screenshots at two times of its sweep show the bar, in the colour the
/// host set, on the screen row that its place in the AR camera's space projects to. The screenshots are saved
/// under the test's results folder.
/// </summary>
public class ScanLineScreenshotTests
{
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

    /// <summary>The screen row of the bar as the state gives it, through the main camera.</summary>
    private static float ProjectedRow(JsonObject state, string screenshot)
    {
        var line = state["scanning"]!["scanLine"]!;
        Assert.True(line["position"] is not null, "the state does not give the scan line's position");
        return new Shot(screenshot, state).Project(Shot.Vec3(line["position"]!)).Y;
    }

    [Fact]
    public void The_sweeping_bar_is_drawn_on_the_row_its_position_projects_to_in_the_colour_the_host_set()
    {
        using var arview = new ViewerProcess("scan-line", "--host", "stdio", "--camera", "file:" + Clips.OfPoster(3));
        Assert.Equal("""{"ready":true}""", arview.Next());
        arview.Command("CloudRecognition", "setScanLineColor", "0_1_0.5");
        arview.Command("CloudRecognition", "showScanLine", "1");
        var started = DateTime.UtcNow;

        var rows = new List<float>();
        foreach (double at in new[] { 1.0, 2.5 })
        {
            Thread.Sleep(started.AddSeconds(at) - DateTime.UtcNow);
            string path = Path.Combine(arview.ResultsFolder, $"scan-line-{at:0.0}s.png");
            // The state before and after bracket the frame the screenshot was read back in.
            var before = arview.State();
            arview.Send($$"""{"query":"screenshot","file":{{JsonValue.Create(path).ToJsonString()}}}""");
            while (arview.NextJson() is var answer && answer["screenshot"] is null) { }
            var after = arview.State();

            using var shot = SKBitmap.Decode(path);
            var bar = BarRows(shot, new SKColor(0, 255, 128));
            Assert.True(bar.Count is > 0 and < 20, $"at {at} s: {bar.Count} rows show the bar's colour");
            float drawn = (bar[0] + bar[^1] + 1) / 2f;
            float from = ProjectedRow(before, path), to = ProjectedRow(after, path);
            Assert.True(drawn >= Math.Min(from, to) - 3 && drawn <= Math.Max(from, to) + 3,
                $"at {at} s the bar is drawn at row {drawn}, its position projects to rows {from} to {to}");
            rows.Add(drawn);
        }
        // The first sweep runs down the screen at the long side per 4 s: 240 rows a second on 960.
        Assert.True(rows[1] - rows[0] is > 240 * 1.5f * 0.6f and < 240 * 1.5f * 1.4f, $"rows {rows[0]} then {rows[1]}");
        Assert.Equal(0, arview.CloseAndWait());
    }
}
