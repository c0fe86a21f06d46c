using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Players;

/// <summary>
/// A gallery loaded by a host into the real viewer: reported once though a picture is missing, swiped with
/// the real mouse on the tracked poster, and pinched with the wheel while fixed to the screen.
/// </summary>
public class GalleryTests
{
    // Each picture has two halves of its own colours, so that a screenshot tells which half of which picture shows.
    private static readonly SKColor FirstLeft = new(230, 30, 30), FirstRight = new(240, 220, 20);
    private static readonly SKColor SecondLeft = new(30, 200, 60), SecondRight = new(30, 60, 230);

    // The device screen is 540 pixels wide: the gallery's unit of travel.
    private const int ScreenWidth = 540, Middle = 480;

    private static string WriteGallery(string folder)
    {
        ContentFiles.Picture(folder, "first.png", 200, 100, FirstLeft, FirstRight);
        ContentFiles.Picture(folder, "second.png", 200, 100, SecondLeft, SecondRight);
        return folder + "#first.png,second.png,missing.png";
    }

    /// <summary>The left half of the surface (the poster's width, half its height) shows one colour and the right half another.</summary>
    private static void AssertHalves(PosterShot shot, SKColor left, SKColor right, string what)
    {
        var wrong = new List<string>();
        for (int i = 1; i <= 9; i++)
        for (int j = -2; j <= 2; j++)
        {
            float x = i * 0.01f, z = j * 0.02f;
            if (!PosterShot.Near(shot.At(-x, z), left)) wrong.Add($"({-x:0.00},{z:0.00}) {shot.At(-x, z)}");
            if (!PosterShot.Near(shot.At(x, z), right)) wrong.Add($"({x:0.00},{z:0.00}) {shot.At(x, z)}");
        }
        Assert.True(wrong.Count == 0, $"{what}: {wrong.Count} points show something else, for instance {string.Join(", ", wrong.Take(4))}");
    }

    private static void Swipe(PlayerSession session, XPointer pointer, int travel, bool release = true)
    {
        int start = ScreenWidth / 2 - travel / 2;
        pointer.MoveTo(start, Middle);
        pointer.Left(press: true);
        // The press is taken in a frame of its own before the finger moves, so that on a slow frame the first
        // step's pixels are not made before the drag begins.
        session.State();
        const int steps = 6;
        for (int i = 1; i <= steps; i++) pointer.MoveTo(start + travel * i / steps, Middle);
        if (release) pointer.Left(press: false);
    }

    [Fact]
    public void A_gallery_with_a_missing_picture_reports_once_swipes_to_the_next_and_shows_half_of_the_previous_at_half_travel()
    {
        using var session = new PlayerSession("players-gallery");
        using var pointer = new XPointer(session.Process.Process.Id);
        Assert.Equal("""["success","MultipleImages(Clone)"]""", session.Load("onLoadMultipleImages", WriteGallery(session.Folder)));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.StateWithoutReports("after the gallery");
        Assert.Equal("[1,0.5,1]", state["content"]![0]!["localScale"]!.ToJsonString());
        AssertHalves(session.ScreenshotOnPoster("1-first.png"), FirstLeft, FirstRight, "the first picture");

        // No orientation command yet: the content starts portrait. A drag to the left beyond a tenth of the
        // width commits to the next picture.
        Swipe(session, pointer, -150);
        AssertHalves(session.ScreenshotOnPoster("2-next-before-any-orientation.png"), SecondLeft, SecondRight, "swiped before any orientation");

        session.Process.Command("ScreenOrientation", "changeContentOrientation", "Portrait");

        // Half the width to the right, held: the previous picture's right half beside the current one's left half.
        Swipe(session, pointer, ScreenWidth / 2, release: false);
        AssertHalves(session.ScreenshotOnPoster("4-half-travel.png"), FirstRight, SecondLeft, "held at half the width");
        pointer.Left(press: false);
        AssertHalves(session.ScreenshotOnPoster("5-previous.png"), FirstLeft, FirstRight, "released at half the width");

        session.StateWithoutReports("after the swipes");
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    /// <summary>Looks at the poster for the first 10 s (time enough to load and show), then turns away for good.</summary>
    private static string AwayTour(string folder)
    {
        string path = Path.Combine(folder, "away.jsonl");
        string Key(double t, string look) => $$"""{"t":{{t}},"pos":[0,0.35,0],"look":{{look}},"up":[0,0,1]}""";
        File.WriteAllLines(path, [Key(0, "[0,0,0]"), Key(10, "[0,0,0]"), Key(11, "[2,0,0]"), Key(600, "[2,0,0]")]);
        return path;
    }

    private static bool ScreenFixed(JsonObject s)
    {
        if ((bool)s["tracking"]!["isTracking"]!) return false;
        var node = Shot.Vec3(s["contentNode"]!["position"]!) - Shot.Vec3(s["ar"]!["mainCamera"]!["position"]!);
        float distance = Shot.Vec3(s["presentation"]!["overlayLocalPosition"]!).Z;
        return distance > 0 && MathF.Abs(node.Length() - distance) < 1e-3f;
    }

    [Fact]
    public void A_wheel_pinch_on_the_screen_fixed_gallery_scales_it_by_the_finger_travel_within_half_to_full_size()
    {
        using var session = new PlayerSession("players-gallery-pinch", AwayTour(Paths.Results("players-gallery-pinch-files")));
        using var pointer = new XPointer(session.Process.Process.Id);
        Assert.Equal("""["success","MultipleImages(Clone)"]""", session.Load("onLoadMultipleImages", WriteGallery(session.Folder)));
        session.Process.Command("MessageCenter", "startRenderARO");
        session.WaitFor("the gallery never sat on the poster", PlayerSession.OnPoster);
        var start = session.WaitFor("the gallery never settled in front of the camera", ScreenFixed);
        Assert.Equal("[1,1,1]", start["contentNode"]!["localScale"]!.ToJsonString());
        var full = session.Screenshot("1-screen-fixed.png", start);
        pointer.MoveTo(ScreenWidth / 2, Middle);

        // Each wheel pinch starts with the fingers 640 pixels apart; three notches close them by 150.
        PosterShot? last = null;
        float Pinch(int notches, string name)
        {
            pointer.Wheel(notches);
            // Past the pinch's lift: the next notch starts a new pinch from the scale reached.
            Thread.Sleep(400);
            var state = session.State();
            last = session.Screenshot(name, state);
            var scale = PlayerSession.NodeScale(state);
            Assert.True(MathF.Abs(scale.X - scale.Y) < 1e-5f && MathF.Abs(scale.X - scale.Z) < 1e-5f, $"{name}: uneven scale {scale}");
            Assert.InRange(scale.X, 0.5f, 1f);
            return scale.X;
        }

        Assert.Equal(1f - 150f / ScreenWidth, Pinch(-3, "2-closed-once.png"), 3);
        for (int i = 0; i < 3; i++) Pinch(-3, $"3-closed-{i}.png");
        Assert.Equal(0.5f, Pinch(-3, "4-closed-past-half.png"), 4);
        // On the screen too: half the width and half the height, a quarter of the pixels.
        int Shown(PosterShot shot) => shot.Count(FirstLeft) + shot.Count(FirstRight);
        Assert.InRange(Shown(full) / (double)Shown(last!), 3.6, 4.4);
        Assert.Equal(1f, Pinch(30, "5-spread-past-full.png"), 4);
        Assert.Equal(0, session.Process.CloseAndWait());
    }
}
