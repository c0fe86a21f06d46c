using ArView.Cloud.Reach;
using ArView.Cloud.Reports;

namespace ArView.Cloud.Tests.Reach;

/// <summary>The figures and words of the reports, from small hand-made inputs whose answers are known.</summary>
public class ReachFiguresTests
{
    private const string Truth = "\"true\":{\"pos\":[0,0.3,-0.4],\"rot\":[0,0,0,1]}";

    public static TheoryData<string, string[], int, int, double, double> PoseLogs => new()
    {
        // name, lines, frames kept, lines skipped, tracked share, median position error
        { "tracked exactly", [$"{{\"t\":0,\"tracked\":true,\"est\":{{\"pos\":[0,0.3,-0.4],\"rot\":[0,0,0,1]}},{Truth},\"in_view\":true}}"], 1, 0, 1.0, 0.0 },
        { "5 cm off at 0.5 m is 10 %", [$"{{\"t\":0,\"tracked\":true,\"est\":{{\"pos\":[0.05,0.3,-0.4],\"rot\":[0,0,0,1]}},{Truth},\"in_view\":true}}"], 1, 0, 1.0, 0.1 },
        {
            "frames out of view do not count against tracking",
            [
                $"{{\"t\":0,\"tracked\":false,\"est\":null,{Truth},\"in_view\":false}}",
                $"{{\"t\":0.1,\"tracked\":true,\"est\":{{\"pos\":[0,0.3,-0.4],\"rot\":[0,0,0,1]}},{Truth},\"in_view\":true}}",
                $"{{\"t\":0.2,\"tracked\":false,\"est\":null,{Truth},\"in_view\":true}}",
            ],
            3, 0, 0.5, 0.0
        },
        { "a camera without truth counts every frame", ["{\"t\":0,\"tracked\":true,\"est\":{\"pos\":[0,0,1],\"rot\":[0,0,0,1]}}", "{\"t\":1,\"tracked\":false,\"est\":null}"], 2, 0, 0.5, double.NaN },
        { "a cut-off last line is skipped", ["{\"t\":0,\"tracked\":false,\"est\":null}", "{\"t\":0.1,\"trac"], 1, 1, 0.0, double.NaN },
        { "lines that are not pose lines are skipped", ["[1,2]", "{\"t\":\"soon\",\"tracked\":true}", "{\"t\":0,\"tracked\":\"yes\"}", ""], 0, 3, double.NaN, double.NaN },
        { "an estimate of zeros is no crash", [$"{{\"t\":0,\"tracked\":true,\"est\":{{\"pos\":[0,0,0],\"rot\":[0,0,0,0]}},{Truth}}}"], 1, 0, 1.0, 1.0 },
    };

    [Theory]
    [MemberData(nameof(PoseLogs))]
    public void Pose_logs_give_tracked_share_and_error(string name, string[] lines, int frames, int skipped, double share, double error)
    {
        var figures = PoseLogFigures.Parse(new StringReader(string.Join('\n', lines)));
        Assert.True(frames == figures.Frames.Count, name);
        Assert.Equal(skipped, figures.SkippedLines);
        Assert.Equal(share, figures.TrackedShare, 6);
        Assert.Equal(error, figures.MedianPositionError, 6);
    }

    [Fact]
    public void A_time_window_keeps_only_its_frames()
    {
        string log = string.Join('\n', Enumerable.Range(0, 10).Select(i => $"{{\"t\":{i},\"tracked\":{(i >= 5 ? "true" : "false")},\"est\":null}}"));
        var figures = PoseLogFigures.Parse(new StringReader(log), 5, 9);
        Assert.Equal(5, figures.Frames.Count);
        Assert.Equal(1.0, figures.TrackedShare);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 0)]
    [InlineData(0.7071068, 0, 0, 0.7071068, 90)]
    [InlineData(0, 0, 0, -1, 0)] // the same rotation, the other sign
    [InlineData(0, 0, 1, 0, 180)]
    public void Rotation_error_is_the_angle_between_orientations(float x, float y, float z, float w, double degrees) =>
        Assert.Equal(degrees, PoseLogFigures.AngleDegrees(System.Numerics.Quaternion.Identity, new System.Numerics.Quaternion(x, y, z, w)), 3);

    public static TheoryData<string, int[], int, string[]> Spreads => new()
    {
        // name, features per third row by row (top first, three columns each), rating, what the advice must say
        { "even", [50, 50, 50, 50, 50, 50, 50, 50, 50], 5, [] },
        { "nothing at the bottom", [80, 80, 80, 70, 70, 70, 0, 2, 0], 4, ["the lower third has too few features: recognition from below 30° depends on the upper part"] },
        { "nothing at the top", [0, 0, 0, 90, 90, 90, 90, 90, 90], 4, ["the upper third"] },
        { "an empty left side", [0, 60, 60, 0, 60, 60, 1, 60, 60], 4, ["the left third has too few features: recognition from the left side at low angles depends on the right part"] },
        { "too few to be found", [3, 3, 3, 3, 3, 3, 3, 3, 3], 0, ["too few features (27) to be recognised"] },
        { "even but poor", [10, 10, 10, 10, 10, 10, 10, 10, 10], 2, ["the rating is 2 of 5"] },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Advice_names_the_thin_thirds(string name, int[] cells, int rating, string[] says)
    {
        var counts = new int[3, 3];
        for (int i = 0; i < 9; i++) counts[i / 3, i % 3] = cells[i];
        var advice = PictureAnalysis.AdviceFor(counts, cells.Sum(), rating);
        Assert.True(says.Length == advice.Count, $"{name}: {string.Join(" | ", advice)}");
        foreach (string text in says)
            Assert.Contains(advice, a => a.Contains(text, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0.3,0.5,2", new[] { 0.3, 0.5, 2.0 })]
    [InlineData(" 2, 0.3 ,0.3", new[] { 0.3, 2.0 })] // sorted, once each
    public void Grid_lists_read_numbers(string text, double[] expected) =>
        Assert.Equal(expected, ReachGrid.ParseList(text, "--distances", 0.05, 50));

    [Theory]
    [InlineData("far")]
    [InlineData("0.5,-1")]
    [InlineData("1e999")]
    [InlineData("NaN")]
    [InlineData(",")]
    public void Grid_lists_refuse_what_is_not_a_distance(string text)
    {
        var e = Assert.Throws<FormatException>(() => ReachGrid.ParseList(text, "--distances", 0.05, 50));
        Assert.Contains("--distances", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Report_pages_escape_text_and_link_only_beside_themselves()
    {
        string page = new HtmlPage("<b>poster</b> & co").Paragraph("\"<script>alert(1)</script>\"").Link("reports/a b.html", "a").ToString();
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;poster&lt;/b&gt; &amp; co", page, StringComparison.Ordinal);
        Assert.Contains("href=\"reports/a%20b.html\"", page, StringComparison.Ordinal);
        foreach (string outside in new[] { "https://example.org/x.html", "/etc/passwd", "javascript:alert(1)" })
            Assert.Throws<ArgumentException>(() => new HtmlPage("t").Link(outside, "x"));
    }
}
