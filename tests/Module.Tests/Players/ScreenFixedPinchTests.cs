/*
 * Drives the pinch through whole frames of a PlayerScene, with both players run through the same
 * cases. WithContent creates the picture or GIF object and waits for its load to be reported; the
 * test then sets the scale of AroNode, sends touches frame by frame and compares that node's
 * scale. One table holds pinches with their expected result, the other holds touches that must
 * change nothing.
 */
using System.Numerics;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Players;

/// <summary>The pinch that pictures and GIFs share while screen-fixed: 0.001 of scale per pixel, held to [0.5, 1].</summary>
public class ScreenFixedPinchTests
{
    private static readonly Vector2 Finger1 = new(100, 400);

    public static TheoryData<string, string, Vector3, float, float, Vector3> Pinches()
    {
        var rows = new TheoryData<string, string, Vector3, float, float, Vector3>();
        foreach (var player in new[] { "picture", "gif" })
        {
            // The change in spread times 0.001 is added to the size of the scale, then limited:
            // 0.6 + 1.0 = 1.6 becomes 1, and in the third row 1 - 0.8 = 0.2 becomes 0.5. In the
            // mirrored rows the limits apply to the size and the sign is kept.
            rows.Add(player, "spread by 1000 px from 0.6 stops at full size", new Vector3(0.6f), 200, 1200, Vector3.One);
            rows.Add(player, "300 px closer from 1.0 gives 0.7", Vector3.One, 600, 300, new Vector3(0.7f));
            rows.Add(player, "800 px closer from 1.0 stops at half size", Vector3.One, 900, 100, new Vector3(0.5f));
            rows.Add(player, "a parent mirrored in x stays mirrored", new Vector3(-1, 1, 1), 600, 400, new Vector3(-0.8f, 0.8f, 0.8f));
            rows.Add(player, "a parent mirrored in z stays mirrored", new Vector3(1, 1, -1), 600, 400, new Vector3(0.8f, 0.8f, -0.8f));
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_scales_the_content_node(string player, string what, Vector3 start, float startSpread, float endSpread, Vector3 expected)
    {
        using var scene = WithContent(player);
        scene.AroNode.Transform.LocalScale = start;

        // The first frame sets the starting spread and the next two cover the change in halves,
        // such as 600, 450, 300. The expected scale counts the whole way from first to last.
        scene.Touch(Finger1, Finger1 + new Vector2(startSpread, 0));
        scene.Touch(Finger1, Finger1 + new Vector2((startSpread + endSpread) / 2, 0));
        scene.Touch(Finger1, Finger1 + new Vector2(endSpread, 0));

        AssertScale(expected, scene.AroNode.Transform.LocalScale);
    }

    public static TheoryData<string, string> Ignored()
    {
        var rows = new TheoryData<string, string>();
        foreach (var player in new[] { "picture", "gif" })
            foreach (var what in new[] { "one finger", "three fingers", "two fingers while tracked", "two fingers resting" })
                rows.Add(player, what);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Other_touches_leave_the_scale_alone(string player, string what)
    {
        using var scene = WithContent(player);
        // 0.8 lies inside the limits, so a wrongly accepted pinch would show: the fingers close by
        // 500 pixels, which would take the scale down to 0.5.
        scene.AroNode.Transform.LocalScale = new Vector3(0.8f);
        Vector2 far = Finger1 + new Vector2(600, 0), near = Finger1 + new Vector2(100, 0);
        switch (what)
        {
            case "one finger":
                scene.Touch(far);
                scene.Touch(near);
                break;
            case "three fingers":
                scene.Touch(Finger1, far, new Vector2(300, 800));
                scene.Touch(Finger1, near, new Vector2(300, 700));
                break;
            case "two fingers while tracked":
                scene.Tracking.isTracking = true;
                scene.Touch(Finger1, far);
                scene.Touch(Finger1, near);
                break;
            case "two fingers resting":
                // The pinch starts at 0.6; something else then sets 0.8, which resting fingers must keep.
                scene.AroNode.Transform.LocalScale = new Vector3(0.6f);
                scene.Touch(Finger1, far);
                // A player that rewrote its starting scale plus a change of zero would put 0.6
                // back here.
                scene.AroNode.Transform.LocalScale = new Vector3(0.8f);
                scene.Touch(Finger1, far);
                scene.Touch(Finger1, far);
                break;
        }

        AssertScale(new Vector3(0.8f), scene.AroNode.Transform.LocalScale);
    }

    /// <summary>A content object whose file does not exist: the pinch does not wait for content.</summary>
    private static PlayerScene WithContent(string player)
    {
        var scene = new PlayerScene();
        string missing = Path.Combine(scene.Files.Folder, "missing");
        if (player == "picture") scene.Handler.onLoadPicture(missing);
        else scene.Handler.onLoadGif(missing);
        // Touches start after the load has been reported, so the player object already exists. The
        // caller owns the returned scene and disposes it.
        scene.WaitForReports(settleFrames: 1);
        return scene;
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
