/*
 * Tests the camera tours: keyframe files parsed and sampled by KeyframeTour, and the built-in
 * orbit and still tours. The file tests work on text alone. The built-in ones go further and turn
 * a sampled device pose into a lens pose with a prepared VirtualCameraDevice, which then says
 * whether the poster is in view.
 */
using ArView.Engine;
using System.Numerics;
using ArView.Ar.Virtual;

namespace ArView.Ar.Tests.Engine;

public sealed class TourTests
{
    /// <summary>
    /// Two keys two seconds apart, with a blank line between them that the parser has to skip.
    /// Position z is the negative of x at both keys, which the sample test uses to check z without
    /// a column of its own.
    /// </summary>
    private const string TwoKeys = """
        {"t":0,"pos":[0,0.4,0],"look":[0,0,0],"up":[0,0,1]}

        {"t":2,"pos":[0.2,0.4,-0.2],"look":[0.1,0,0],"up":[0,0,1]}
        """;

    /// <summary>
    /// Columns are the reason, the time, and the expected x of position and look. At t = 1 the
    /// position is halfway from 0 to 0.2, so 0.1. At t = 3 the two-second tour has wrapped to 1 and
    /// gives the same, while t = 2 itself still gives the last key.
    /// </summary>
    public static TheoryData<string, double, float, float> Samples() => new()
    {
        { "at the first key", 0, 0, 0 },
        { "half way", 1, 0.1f, 0.05f },
        { "at the last key", 2, 0.2f, 0.1f },
        { "before the start it holds the first pose", -5, 0, 0 },
        { "after the end it loops", 3, 0.1f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_tour_file_is_interpolated_between_its_lines(string why, double t, float x, float lookX)
    {
        var tour = KeyframeTour.Parse(TwoKeys);

        var pose = tour.Sample(t);

        Assert.Equal(x, pose.Position.X, 1e-5f);
        Assert.Equal(-x, pose.Position.Z, 1e-5f);
        Assert.Equal(0.4f, pose.Position.Y, 1e-5f);
        Assert.Equal(lookX, pose.Look.X, 1e-5f);
    }

    [Fact]
    public void Lines_out_of_order_are_sorted_by_time()
    {
        var reversed = string.Join("\n", TwoKeys.Split('\n').Reverse());

        Assert.Equal(KeyframeTour.Parse(TwoKeys).Sample(0.5), KeyframeTour.Parse(reversed).Sample(0.5));
    }

    /// <summary>
    /// The last column is a piece of text the error must contain: the line number for broken JSON,
    /// or the field at fault. Equal "pos" and "look" leave no viewing direction, and an "up" along
    /// the view leaves the roll undefined.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "not JSON", "{\"t\":0,\"pos\":[0,1,0],\"look\":[0,0,0],\"up\":[0,0,1]}\nnot json", "line 2" },
        { "no time", "{\"pos\":[0,1,0],\"look\":[0,0,0],\"up\":[0,0,1]}", "\"t\"" },
        { "a short vector", "{\"t\":0,\"pos\":[0,1],\"look\":[0,0,0],\"up\":[0,0,1]}", "\"pos\"" },
        { "looking at itself", "{\"t\":0,\"pos\":[0,1,0],\"look\":[0,1,0],\"up\":[0,0,1]}", "\"look\"" },
        { "up along the view", "{\"t\":0,\"pos\":[0,1,0],\"look\":[0,0,0],\"up\":[0,1,0]}", "\"up\"" },
        { "nothing at all", "\n\n", "no poses" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_tour_file_says_which_line_and_what(string why, string text, string mentioned)
    {
        var error = Assert.Throws<FormatException>(() => KeyframeTour.Parse(text, "tour.jsonl"));

        Assert.Contains(mentioned, error.Message);
    }

    [Fact]
    public void The_orbit_tour_shows_the_poster_leaves_it_comes_back_and_loops()
    {
        var camera = new VirtualCameraDevice(tour: new OrbitTour());
        Assert.True(camera.Prepare());
        var tour = new OrbitTour();
        // Samples one minute in steps of 0.1 s, so an index is a time in tenths of a second:
        // inView[470] is 47 s into the tour.
        var inView = Enumerable.Range(0, 600).Select(i => camera.PosterInView(camera.LensPose(tour.Sample(i / 10.0)))).ToArray();

        Assert.InRange(inView.Count(v => v) / 600.0, 0.6, 0.95);
        Assert.True(inView[90] && inView[300], "in view while circling");
        Assert.True(!inView[470], "out of view while looking away");
        Assert.True(inView[520], "back in view");
        // Covers 8.0 s to 39.9 s, measured from the poster's centre at the origin.
        var distances = Enumerable.Range(80, 320).Select(i => tour.Sample(i / 10.0).Position.Length()).ToArray();
        Assert.True(distances.Min() < 0.32f && distances.Max() > 0.5f, "distances vary while circling");
        // The tour repeats after 60 s, so 0.01 and 60.01 must give the same position. The next
        // check compares both sides of the seam.
        Assert.True(Vector3.Distance(tour.Sample(0.01).Position, tour.Sample(60.01).Position) < 1e-3f);
        Assert.True(Vector3.Distance(tour.Sample(59.99).Position, tour.Sample(60.01).Position) < 0.01f, "no jump at the loop");
    }

    [Fact]
    public void The_still_tour_looks_down_at_the_poster_with_its_top_up()
    {
        var camera = new VirtualCameraDevice(tour: Tours.Still());
        Assert.True(camera.Prepare());
        var device = camera.Tour.Sample(12);
        var lens = camera.LensPose(device);

        Assert.Equal(new Vector3(0, 0.35f, 0), device.Position);
        Assert.True(camera.PosterInView(lens));
        Assert.True(Vector3.Distance(-Axes.Up, lens.Forward) < 1e-5f);
        // The lens sits a quarter turn in the device: its picture's top edge points along the poster's +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, lens.Up) < 1e-5f);
    }
}
