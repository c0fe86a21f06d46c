using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Players;

/// <summary>A single picture loaded by a host into the real viewer and shown on the tracked poster.</summary>
public class PictureTests
{
    private static readonly SKColor Orange = new(255, 140, 0);

    [Fact]
    public void A_200_by_100_picture_reports_its_copy_and_lies_on_the_poster_twice_as_wide_as_high()
    {
        using var session = new PlayerSession("players-picture");
        // The colour is the picture's own: the poster and the room do not show it.
        Assert.Null(session.ScreenshotOnPoster("0-before.png").Region(Orange));

        string picture = ContentFiles.Picture(session.Folder, "wide.png", 200, 100, Orange);
        Assert.Equal("""["success","SingleImage(Clone)"]""", session.Load("onLoadPicture", picture));
        session.Process.Command("MessageCenter", "startRenderARO");

        var state = session.StateWithoutReports("after the picture");
        var content = Assert.Single(state["content"]!.AsArray())!;
        Assert.Equal("SingleImage(Clone)", (string?)content["name"]);
        Assert.Equal("[1,0.5,1]", content["localScale"]!.ToJsonString());
        Assert.Equal("0.5", state["tracking"]!["aroScaleH"]!.ToJsonString());
        Assert.True((bool)content["renderers"]![0]!["enabled"]!);

        // At unit size the picture is as wide as the target: the poster's whole width and half its height.
        var shot = session.ScreenshotOnPoster("1-picture.png");
        var region = shot.Region(Orange) ?? throw new Xunit.Sdk.XunitException("the picture does not show on the poster");
        float width = region.MaxX - region.MinX, height = region.MaxZ - region.MinZ;
        Assert.InRange(width, 0.19f, 0.21f);
        Assert.InRange(height, 0.09f, 0.11f);
        Assert.InRange(width / height, 1.85f, 2.15f);
        Assert.InRange((region.MinX + region.MaxX) / 2, -0.01f, 0.01f);
        Assert.InRange((region.MinZ + region.MaxZ) / 2, -0.01f, 0.01f);
        Assert.Equal(0, session.Process.CloseAndWait());
    }
}
