using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.ObjImport;

/// <summary>
/// The demo OBJ model loaded by a host into the real viewer: on the tracked poster, sized by its extent,
/// and in the OBJ viewing scene; a model without faces reports an error in both.
/// </summary>
public class ObjModelTests
{
    private const string Copy = "Static3D(Clone)";
    private const string Failed = """["error",""]""";

    private static string House => Path.Combine(Paths.RepositoryRoot, "assets", "demo", "house.obj");

    private static List<Vector3> Positions(string obj) =>
        File.ReadLines(obj).Where(l => l.StartsWith("v ", StringComparison.Ordinal)).Select(l =>
        {
            var f = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return new Vector3(float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture),
                float.Parse(f[3], CultureInfo.InvariantCulture));
        }).ToList();

    /// <summary>The largest side of the box around the file's positions.</summary>
    private static float Extent(List<Vector3> positions)
    {
        var min = positions.Aggregate(Vector3.Min);
        var max = positions.Aggregate(Vector3.Max);
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    private static Quaternion Rotation(JsonNode node)
    {
        var r = node.AsArray();
        return new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
    }

    /// <summary>
    /// The screen box of the model's positions as the loader places them under the template copy: x mirrored
    /// (the file is right-handed), turned by (−90, 0, −180) degrees (z first, then x), scaled by
    /// <paramref name="k"/>, at the copy's own local position; the copy's world scale is <paramref name="holderScale"/>.
    /// </summary>
    private static (float Left, float Top, float Right, float Bottom) ExpectedBox(Shot shot, JsonObject holder, float holderScale,
        List<Vector3> positions, float k)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI);
        var at = Shot.Vec3(holder["position"]!);
        var rotation = Rotation(holder["rotation"]!);
        var local = Shot.Vec3(holder["localPosition"]!);
        var points = positions.Select(v =>
        {
            var model = local + Vector3.Transform(new Vector3(-v.X, v.Y, v.Z) * k, turn);
            return shot.Project(at + Vector3.Transform(model * holderScale, rotation));
        }).ToList();
        // What lies beyond the screen's edges shows up to them.
        return (Math.Max(0, points.Min(p => p.X)), Math.Max(0, points.Min(p => p.Y)),
            Math.Min(shot.Width, points.Max(p => p.X)), Math.Min(shot.Height, points.Max(p => p.Y)));
    }

    /// <summary>The box around the pixels that changed between two screenshots of the same view.</summary>
    private static (float Left, float Top, float Right, float Bottom) ChangedBox(PosterShot before, PosterShot after)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < after.Height; y++)
        for (int x = 0; x < after.Width; x++)
        {
            if (PosterShot.Near(after.Pixel(x, y), before.Pixel(x, y), 24)) continue;
            (left, right) = (Math.Min(left, x), Math.Max(right, x));
            (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
        }
        Assert.True(right >= 0, "nothing changed on the screen: the model does not show");
        return (left, top, right + 1, bottom + 1);
    }

    private static void AssertBox((float Left, float Top, float Right, float Bottom) expected, (float Left, float Top, float Right, float Bottom) seen,
        string what)
    {
        const float tolerance = 6f;
        bool close = MathF.Abs(expected.Left - seen.Left) <= tolerance && MathF.Abs(expected.Top - seen.Top) <= tolerance
                     && MathF.Abs(expected.Right - seen.Right) <= tolerance && MathF.Abs(expected.Bottom - seen.Bottom) <= tolerance;
        Assert.True(close, $"{what}: the model covers the pixels {seen}, its positions at the expected size {expected}");
    }

    private static JsonObject Holder(JsonObject state)
    {
        var holder = Assert.Single(state["content"]!.AsArray())!.AsObject();
        Assert.Equal(Copy, (string?)holder["name"]);
        Assert.Contains(holder["renderers"]!.AsArray(), r => (bool)r!["enabled"]!);
        return holder;
    }

    [Fact]
    public void The_demo_house_sits_on_the_poster_at_its_extent_size_a_model_without_faces_fails_and_the_house_loads_in_History3D()
    {
        var positions = Positions(House);
        float e = Extent(positions);
        using var session = new PlayerSession("objimport-house");
        var before = session.ScreenshotOnPoster("0-before.png");

        Assert.Equal($"""["success","{Copy}"]""", session.Load("onLoadObj", House));
        // Built after the session hid its content, the model stays hidden until the host starts rendering.
        var loaded = Assert.Single(session.StateWithoutReports("after the house loaded")["content"]!.AsArray())!.AsObject();
        Assert.NotEmpty(loaded["renderers"]!.AsArray());
        Assert.All(loaded["renderers"]!.AsArray(), r => Assert.False((bool)r!["enabled"]!, $"{r} shows before startRenderARO"));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.StateWithoutReports("after the house");
        var holder = Holder(state);
        // A model reports the ratio 1: the target is as tall as the poster (0.15 m), the limiting side.
        Assert.Equal("1", state["tracking"]!["aroScaleH"]!.ToJsonString());
        Assert.Equal("[0.15,0.15,0.15]", state["tracking"]!["imageTargetScale"]!.ToJsonString());
        // The model root under the template copy carries the scale 0.85 / e.
        var model = Assert.Single(holder["children"]!.AsArray())!.AsObject();
        Assert.Equal(0.85f / e, Shot.Vec3(model["localScale"]!).X, 4);

        // On the target the model's largest side is 0.85 of the target's width.
        var shown = session.ScreenshotOnPoster("1-house.png");
        var onPoster = session.State();
        float holderScale = 0.15f * PlayerSession.NodeScale(onPoster).X * Shot.Vec3(Holder(onPoster)["localScale"]!).X;
        var shot = new Shot(Path.Combine(session.Folder, "1-house.png"), onPoster);
        AssertBox(ExpectedBox(shot, Holder(onPoster), holderScale, positions, 0.85f / e), ChangedBox(before, shown), "on the poster");
        // It stands on the poster, inside its outline.
        var topLeft = shot.Project(new Vector3(-PosterShot.HalfWidth, 0, PosterShot.HalfHeight));
        var bottomRight = shot.Project(new Vector3(PosterShot.HalfWidth, 0, -PosterShot.HalfHeight));
        var seen = ChangedBox(before, shown);
        Assert.True(seen.Left > topLeft.X && seen.Right < bottomRight.X && seen.Top > topLeft.Y && seen.Bottom < bottomRight.Y,
            $"the model covers {seen}, beyond the poster from {topLeft} to {bottomRight}");

        // Positions without a single face build nothing.
        session.Clear();
        string flat = Path.Combine(session.Folder, "no-faces.obj");
        File.WriteAllLines(flat, ["o Dots", "v 0 0 0", "v 1 0 0", "v 0 1 0", "vt 0 0", "vn 0 0 1"]);
        Assert.Equal(Failed, session.Load("onLoadObj", flat));
        session.StateWithoutReports("after the model without faces");

        // The OBJ viewing scene: its own receiver reports, and the model fills 2.4 view widths at unit distance.
        session.Process.Command("MessageCenter", "changeSceneToHistory3D");
        var empty = session.WaitFor("the OBJ viewing scene never started", s => (string?)s["scene"] == "History3D" && s["content"] is JsonArray { Count: 0 });
        var emptyShot = session.Screenshot("2-history3d-before.png", empty);
        Assert.Equal($"""["success","{Copy}"]""", session.Load("onLoadObj", House, to: "History3DAro"));
        var history = session.StateWithoutReports("after the house in History3D");
        var copy = Holder(history);
        var camera = history["ar"]!["mainCamera"]!;
        float k = 2f * MathF.Tan((float)camera["fieldOfView"]! * MathF.PI / 360f) * 2.4f * (float)camera["aspect"]! / e;
        var viewed = session.Screenshot("3-history3d-house.png", history);
        var viewedShot = new Shot(Path.Combine(session.Folder, "3-history3d-house.png"), history);
        AssertBox(ExpectedBox(viewedShot, copy, Shot.Vec3(copy["localScale"]!).X, positions, k), ChangedBox(emptyShot, viewed), "in History3D");

        Assert.Equal(Failed, session.Load("onLoadObj", flat, to: "History3DAro"));
        session.StateWithoutReports("after the model without faces in History3D");
        Assert.Equal(0, session.Process.CloseAndWait());
    }
}
