/*
 * Covers the two steps from a reach plan's JSON to a camera pose: ReachPlan.Parse turns text into
 * cells, limits and a target, and ReachTour.Viewpoint turns one cell into a position and a point
 * to look at. Bad plans must raise a FormatException that names the faulty field. The poses are
 * checked by computing distance, elevation and azimuth back from the position.
 */
using ArView.App.Reach;

namespace ArView.App.Tests.Cli;

/// <summary>The reach plan a check hands the viewer: what it reads, and what it refuses by name.</summary>
public class ReachPlanTests
{
    [Fact]
    public void A_plan_reads_its_cells_limit_tour_and_target()
    {
        var plan = ReachPlan.Parse("""{"cells":[{"elevation":45,"distance":0.75,"azimuth":90},{"elevation":90,"distance":2}],"limit_seconds":2.5,"tour_seconds":10,"target_id":"ab"}""");
        // The second cell gives no azimuth and is read as 0.
        Assert.Equal([new ReachPlan.Cell(45, 0.75, 90), new ReachPlan.Cell(90, 2, 0)], plan.Cells);
        Assert.Equal((2.5, 10.0, "ab"), (plan.LimitSeconds, plan.TourSeconds, plan.TargetId));
    }

    /// <summary>
    /// The last value is a piece of the message. A cell that is a bare number is reported through
    /// its missing "elevation", and a limit of 0 seconds is refused like a wrong type.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{cells", "JSON")]
    [InlineData("an array", "[]", "object")]
    [InlineData("nothing to do", """{"cells":[]}""", "cells or a tour")]
    [InlineData("cells not a list", """{"cells":{}}""", "\"cells\"")]
    [InlineData("elevation below the desk", """{"cells":[{"elevation":-10,"distance":1}]}""", "\"elevation\"")]
    [InlineData("distance as text", """{"cells":[{"elevation":30,"distance":"far"}]}""", "\"distance\"")]
    [InlineData("a cell that is a number", """{"cells":[5]}""", "\"elevation\"")]
    [InlineData("no time per cell", """{"cells":[{"elevation":30,"distance":1}],"limit_seconds":0}""", "\"limit_seconds\"")]
    [InlineData("an endless tour", """{"tour_seconds":1e9}""", "\"tour_seconds\"")]
    public void A_bad_plan_is_refused_by_name(string name, string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => ReachPlan.Parse(json));
        Assert.True(e.Message.Contains(named, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Theory]
    [InlineData(90, 1, 0)]
    [InlineData(30, 0.5, 0)]
    [InlineData(45, 2, 90)]
    [InlineData(20, 0.3, 270)]
    public void A_viewpoint_is_at_its_distance_and_elevation_looking_at_the_centre(double elevation, double distance, double azimuth)
    {
        var pose = ReachTour.Viewpoint(new ReachPlan.Cell(elevation, distance, azimuth));
        Assert.Equal(distance, pose.Position.Length(), 4);
        // Y is the height, so its share of the length is the sine of the elevation: at 30 degrees
        // and distance 0.5 the height is 0.25, and asin(0.25 / 0.5) gives 30 again.
        Assert.Equal(elevation, Math.Asin(pose.Position.Y / pose.Position.Length()) * 180 / Math.PI, 2);
        Assert.Equal(System.Numerics.Vector3.Zero, pose.Look);
        // Azimuth 0 is beyond the bottom edge (-z), 90 beyond the right edge (+x, the picture's reading direction).
        if (elevation < 89)
        {
            // Straight overhead X and Z vanish and the angle has no meaning, hence the limit of
            // 89. Atan2 answers from -180 to 180, so an azimuth of 270 comes back as -90, and
            // adding 360 before the remainder restores 270.
            double seen = Math.Atan2(pose.Position.X, -pose.Position.Z) * 180 / Math.PI;
            Assert.Equal(azimuth, (seen + 360) % 360, 2);
        }
    }
}
