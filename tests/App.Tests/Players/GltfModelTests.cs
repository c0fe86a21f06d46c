using System.Numerics;
using System.Text.Json.Nodes;
using ArView.Engine.Tests.Support;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Players;

/// <summary>
/// glTF models loaded by a host into the real viewer on the tracked poster: placed as their file places them,
/// drawn where the projection puts them, turned, moved and scaled by the mouse's touches, animated by taps,
/// and given back to the GPU by `clear`.
/// </summary>
public class GltfModelTests
{
    private const string Copy = "Dynamic3D(Clone)";
    private const string Success = $"""["success","{Copy}"]""";

    /// <summary>
    /// "Model": a magenta box 0.25 on a side at (0, 0.5, 0) with scale 2, and its green "Arm" at (0.2, 0.2, 0);
    /// "Lift" raises the arm to y 0.6 in half a second (linear), "Turn" gives it a quarter turn about y (step).
    /// </summary>
    public static string Model(string folder, string name = "model.glb", string root = "Model")
    {
        var f = new GltfFile();
        int magenta = f.Material(BundleFiles.Magenta, name: "Magenta");
        int green = f.Material(new Vector4(0, 1, 0, 1), name: "Green");
        int arm = f.Node("Arm", f.Box(new Vector3(0.08f), green), translation: new Vector3(0.2f, 0.2f, 0));
        int model = f.Node(root, f.Box(new Vector3(0.25f), magenta), translation: new Vector3(0, 0.5f, 0), scale: new Vector3(2), children: [arm]);
        f.Scene(model);
        f.Animation("Lift", new GltfFile.Channel(arm, "translation", "LINEAR", [0f, 0.5f], [0.2f, 0.2f, 0, 0.2f, 0.6f, 0]));
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Animation("Turn", new GltfFile.Channel(arm, "rotation", "STEP", [0f, 0.3f], [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W]));
        return ContentFiles.Write(folder, name, f.ToGlb());
    }

    private static JsonObject Content(JsonObject state) => Assert.Single(state["content"]!.AsArray())!.AsObject();

    private static JsonObject ModelRoot(JsonObject state) => Assert.Single(Content(state)["children"]!.AsArray())!.AsObject();

    private static JsonObject Animator(JsonObject state) => Assert.Single(Content(state)["animators"]!.AsArray())!.AsObject();

    private static JsonObject Target(JsonObject state, string name) =>
        Animator(state)["targets"]!.AsArray().Single(t => (string?)t!["name"] == name)!.AsObject();

    private static Quaternion Q(JsonNode node)
    {
        var r = node.AsArray();
        return new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
    }

    private static bool Magentaish(SKColor c) => c.Red > 60 && c.Blue > 60 && c.Green * 3 < c.Red && Math.Abs(c.Red - c.Blue) < 40;

    private static (int X, int Y) Pixel(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    private static (int Textures, int Meshes) Gpu(JsonObject state) => ((int)state["gpu"]!["liveTextures"]!, (int)state["gpu"]!["liveMeshes"]!);

    [Fact]
    public void A_model_sits_where_its_file_places_it_shows_its_colour_and_clear_gives_the_gpu_back()
    {
        using var session = new PlayerSession("gltf-placement");
        // A picture twice as wide as tall first, so that the model's aspect report is seen to change it.
        string wide = ContentFiles.Picture(session.Folder, "wide.png", 200, 100, new SKColor(0, 120, 200));
        Assert.Equal("""["success","SingleImage(Clone)"]""", session.Load("onLoadPicture", wide));
        Assert.Equal(0.5f, (float)session.StateWithoutReports("after the picture")["tracking"]!["aroScaleH"]!, 3);
        session.Clear();
        var empty = session.WaitFor("the content never went", s => s["content"] is JsonArray { Count: 0 });
        var before = Gpu(empty);

        Assert.Equal(Success, session.Load("onLoad3D", Model(session.Folder)));
        var loaded = session.StateWithoutReports("after the model loaded");
        Assert.Equal(1f, (float)loaded["tracking"]!["aroScaleH"]!);
        var root = ModelRoot(loaded);
        Assert.Equal("Model(Clone)", (string?)root["name"]);
        Assert.Equal(new Vector3(0, 0.5f, 0), Shot.Vec3(root["localPosition"]!));
        Assert.Equal(new Vector3(2), Shot.Vec3(root["localScale"]!));
        Assert.All(Content(loaded)["renderers"]!.AsArray(), r => Assert.False((bool)r!["enabled"]!, $"{r} shows before startRenderARO"));
        Assert.Equal(["Lift", "Turn"], Animator(loaded)["parameters"]!.AsArray().Select(p => (string)p!));

        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        var shown = session.Screenshot("1-model.png", state);
        var shot = new Shot(Path.Combine(session.Folder, "1-model.png"), state);
        // The box's top face: 0.125 above the model's origin, in its scale of 2 under a target 0.15 wide.
        var top = Shot.Vec3(ModelRoot(state)["position"]!) + new Vector3(0, 0.125f * 2 * 0.15f, 0);
        var (x, y) = Pixel(shot.Project(top));
        for (int dy = -3; dy <= 3; dy += 3)
        for (int dx = -3; dx <= 3; dx += 3)
            Assert.True(Magentaish(shown.Pixel(x + dx, y + dy)), $"the box's top at ({x + dx}, {y + dy}) shows {shown.Pixel(x + dx, y + dy)}");
        // Beyond the box, the poster shows.
        Assert.False(Magentaish(shown.At(0.09f, 0.06f)!.Value), "the model covers the poster's corner");

        session.Clear();
        var cleared = session.WaitFor("the content never went", s => s["content"] is JsonArray { Count: 0 });
        Assert.Equal(before, Gpu(cleared));
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    [Fact]
    public void The_mouse_turns_moves_and_scales_the_model_and_taps_on_it_fire_its_animations_in_turn()
    {
        using var session = new PlayerSession("gltf-gestures");
        Assert.Equal(Success, session.Load("onLoad3D", Model(session.Folder)));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        session.Screenshot("0-model.png", state);
        var shot = new Shot(Path.Combine(session.Folder, "0-model.png"), state);
        var centre = Pixel(shot.Project(Shot.Vec3(ModelRoot(state)["position"]!)));
        using var pointer = new XPointer(session.Process.Process.Id);

        JsonObject AfterClip(string name) => session.WaitFor($"'{name}' never played to its end",
            s => (string?)Animator(s)["lastPlayed"] == name && Animator(s)["playing"] is null);
        void Tap()
        {
            pointer.MoveTo(centre.X, centre.Y);
            pointer.Left(press: true);
            pointer.Left(press: false);
        }

        Tap();
        var lifted = AfterClip("Lift");
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.6f, 0), Shot.Vec3(Target(lifted, "Arm")["localPosition"]!)) < 1e-4f,
            $"the arm rests at {Target(lifted, "Arm")["localPosition"]}");
        Tap();
        var turned = AfterClip("Turn");
        // The file's quarter turn about +y is a quarter turn about -y once its right-handed frame is mirrored (in z).
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, Q(Target(turned, "Arm")["localRotation"]!))) > 0.9999f, $"{Target(turned, "Arm")}");
        Tap();
        AfterClip("Lift");

        // A drag of 80 pixels to the right: the first 30 do not turn, the other 50 turn 1.5 degrees each about
        // the AR camera's up. Released over the model, the press makes a click, which the gesture swallows.
        var cameraUp = Vector3.Transform(Vector3.UnitY, Q(state["ar"]!["mainCamera"]!["rotation"]!));
        pointer.DragAndHold(centre, (centre.X + 80, centre.Y), steps: 8);
        pointer.DragAndHold((centre.X + 80, centre.Y), centre, steps: 1);
        pointer.Left(press: false);
        var rotated = session.WaitFor("the drag never ended", s => (string?)Animator(s)["lastPlayed"] == "Lift");
        var q = Q(Content(rotated)["rotation"]!);
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
        var axis = Vector3.Normalize(new Vector3(q.X, q.Y, q.Z) * MathF.Sign(q.W));
        Assert.True(angle > 60f && angle < 120f, $"the model turned {angle} degrees");
        Assert.True(Vector3.Dot(axis, cameraUp) < -0.99f, $"it turned about {axis}, not the camera's up {cameraUp}");
        session.StateWithoutReports("after the drag");
        // The swallowed tap fired nothing: a fresh clip would have been "Turn".
        Assert.Equal("Lift", (string?)Animator(rotated)["lastPlayed"]);

        // A right-button drag moves the model along the camera's right by 0.002 per pixel.
        var cameraRight = Vector3.Transform(Vector3.UnitX, Q(state["ar"]!["mainCamera"]!["rotation"]!));
        var at = Shot.Vec3(Content(rotated)["position"]!);
        pointer.MoveTo(centre.X - 60, centre.Y);
        pointer.Right(press: true);
        for (int i = 1; i <= 6; i++) pointer.MoveTo(centre.X - 60 + i * 20, centre.Y);
        pointer.Right(press: false);
        // 120 pixels: 0.24 m, less the share of it made before the fingers moved 20 pixels (none: the decision step moves too).
        var moved = session.WaitFor("the model never moved the whole way",
            s => Vector3.Dot(Shot.Vec3(Content(s)["position"]!) - at, cameraRight) > 0.235f);
        var shift = Shot.Vec3(Content(moved)["position"]!) - at;
        Assert.InRange(Vector3.Dot(shift, cameraRight), 0.235f, 0.245f);
        Assert.True(shift.Length() - Vector3.Dot(shift, cameraRight) < 0.02f, $"it moved by {shift}, off the camera's right {cameraRight}");

        // The gesture's own numbers, at 0.002 of scale per pixel: a wheel notch moves the fingers 50 pixels,
        // Ctrl+drag by its horizontal motion; each pinch starts from the scale the last one left.
        pointer.MoveTo(centre.X, centre.Y);
        foreach (var (row, notches, drag, expected) in new (string, int, int, float)[]
        {
            ("spreading by 500 pixels from 1: 2", 10, 0, 2f),
            ("closing by 500 pixels from 2: 1", -10, 0, 1f),
            ("closing by 500 pixels from 1: 0.5, not 0", -10, 0, 0.5f),
            ("one notch: 50 pixels, past the 40-pixel threshold", 1, 0, 0.6f),
            ("Ctrl+drag 100 pixels right: spread by 100", 0, 100, 0.8f),
            ("Ctrl+drag 200 pixels left: closed by 200", 0, -200, 0.5f),
        })
        {
            if (notches != 0) pointer.Wheel(notches);
            else
            {
                pointer.Control(press: true);
                pointer.MoveTo(centre.X, centre.Y);
                pointer.Left(press: true);
                // The press is taken in a frame of its own before the fingers move, so that on a slow frame
                // the first step's pixels are not made before the pinch begins.
                session.State();
                for (int step = 1; step <= 5; step++) pointer.MoveTo(centre.X + drag * step / 5, centre.Y);
                pointer.Left(press: false);
                pointer.Control(press: false);
                pointer.MoveTo(centre.X, centre.Y);
            }
            session.WaitFor($"{row}: the content node never scaled to {expected}", s => Math.Abs(PlayerSession.NodeScale(s).X - expected) < 0.005f);
            session.WaitFor($"{row}: the fingers never lifted", s => (string?)Content(s)["gesture"] == "NONE");
        }
        Assert.Equal(new Vector3(0.5f), PlayerSession.NodeScale(session.State()));
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    /// <summary>
    /// A magenta box wholly bound to the joint "Bone", which sits 0.6 along the file's +x from where the box
    /// was bound (the identity): drawn skinned, the box shows at the bone, not at its own node.
    /// </summary>
    private static string SkinnedBox(string folder)
    {
        var f = new GltfFile();
        var (p, n, uv, idx) = GltfFile.BoxGeometry(new System.Numerics.Vector3(0.25f));
        int joints = f.Joints(p.Select(_ => ((byte)0, (byte)0, (byte)0, (byte)0)).ToList());
        int weights = f.Vec4(p.Select(_ => new Vector4(1, 0, 0, 0)).ToList());
        int mesh = f.Mesh(p, idx, f.Material(BundleFiles.Magenta), n, uv, new() { ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights });
        int bone = f.Node("Bone", translation: new Vector3(0.6f, 0, 0));
        int skin = f.Skin([bone], [Matrix4x4.Identity]);
        int body = f.Node("Body", mesh, skin: skin);
        f.Scene(f.Node("Rig", children: [bone, body]));
        return ContentFiles.Write(folder, "skinned.glb", f.ToGlb());
    }

    [Fact]
    public void A_skinned_mesh_is_drawn_where_its_bones_put_it()
    {
        using var session = new PlayerSession("gltf-skinned");
        Assert.Equal(Success, session.Load("onLoad3D", SkinnedBox(session.Folder)));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        var shown = session.Screenshot("skinned.png", state);
        var shot = new Shot(Path.Combine(session.Folder, "skinned.png"), state);
        var rig = Shot.Vec3(ModelRoot(state)["position"]!);
        // Under a target 0.15 wide: the box's top 0.125 × 0.15 up, the bone 0.6 × 0.15 along +x (only z is mirrored).
        var up = new Vector3(0, 0.125f * 0.15f, 0);
        var atBone = Pixel(shot.Project(rig + up + new Vector3(0.6f * 0.15f, 0, 0)));
        var atNode = Pixel(shot.Project(rig + up));
        Assert.True(Magentaish(shown.Pixel(atBone.X, atBone.Y)), $"no box at the bone's place {atBone}: {shown.Pixel(atBone.X, atBone.Y)}");
        Assert.False(Magentaish(shown.Pixel(atNode.X, atNode.Y)), $"the box still shows at its own node's place {atNode}");
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    /// <summary>The skinned box with its bone a root of its own beside the body, as exporters often write rigs.</summary>
    private static string SkinnedBoxBoneApart(string folder)
    {
        var f = new GltfFile();
        var (p, n, uv, idx) = GltfFile.BoxGeometry(new Vector3(0.25f));
        int joints = f.Joints(p.Select(_ => ((byte)0, (byte)0, (byte)0, (byte)0)).ToList());
        int weights = f.Vec4(p.Select(_ => new Vector4(1, 0, 0, 0)).ToList());
        int mesh = f.Mesh(p, idx, f.Material(BundleFiles.Magenta), n, uv, new() { ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights });
        int bone = f.Node("Bone", translation: new Vector3(0.6f, 0, 0));
        int body = f.Node("Body", mesh, skin: f.Skin([bone], [Matrix4x4.Identity]));
        f.Scene(bone, body);
        return ContentFiles.Write(folder, "bone-apart.glb", f.ToGlb());
    }

    [Fact]
    public void A_skinned_mesh_whose_joints_are_another_root_is_drawn_where_they_put_it()
    {
        using var session = new PlayerSession("gltf-skinned-roots");
        Assert.Equal(Success, session.Load("onLoad3D", SkinnedBoxBoneApart(session.Folder)));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        var shown = session.Screenshot("skinned.png", state);
        var shot = new Shot(Path.Combine(session.Folder, "skinned.png"), state);
        var scene = Shot.Vec3(ModelRoot(state)["position"]!);
        var up = new Vector3(0, 0.125f * 0.15f, 0);
        var atBone = Pixel(shot.Project(scene + up + new Vector3(0.6f * 0.15f, 0, 0)));
        var atNode = Pixel(shot.Project(scene + up));
        Assert.True(Magentaish(shown.Pixel(atBone.X, atBone.Y)), $"no box at the bone's place {atBone}: {shown.Pixel(atBone.X, atBone.Y)}");
        Assert.False(Magentaish(shown.Pixel(atNode.X, atNode.Y)), $"the box shows unskinned at its own node's place {atNode}");
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    /// <summary>
    /// Two roots: a static green "Frame" and "Mover", whose magenta "Inner" the clips move: "Out" to x 0.5,
    /// "Back" to 0 (steps, a tenth of a second each).
    /// </summary>
    private static string TwoRootsAnimatedSecond(string folder)
    {
        var f = new GltfFile();
        int frame = f.Node("Frame", f.Box(new Vector3(0.25f, 0.05f, 0.25f), f.Material(new Vector4(0, 1, 0, 1))), translation: new Vector3(-0.5f, 0, 0));
        int inner = f.Node("Inner", f.Box(new Vector3(0.25f), f.Material(BundleFiles.Magenta)));
        int mover = f.Node("Mover", children: [inner]);
        f.Scene(frame, mover);
        f.Animation("Out", new GltfFile.Channel(inner, "translation", "STEP", [0f, 0.1f], [0, 0, 0, 0.5f, 0, 0]));
        f.Animation("Back", new GltfFile.Channel(inner, "translation", "STEP", [0f, 0.1f], [0.5f, 0, 0, 0, 0, 0]));
        return ContentFiles.Write(folder, "two-roots.glb", f.ToGlb());
    }

    [Fact]
    public void Quick_taps_cycle_the_clips_that_move_the_second_root_of_a_two_root_file()
    {
        using var session = new PlayerSession("gltf-two-roots");
        Assert.Equal(Success, session.Load("onLoad3D", TwoRootsAnimatedSecond(session.Folder)));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        Assert.Equal(["Out", "Back"], Animator(state)["parameters"]!.AsArray().Select(p => (string)p!));
        var scene = Shot.Vec3(ModelRoot(state)["position"]!);
        var top = new Vector3(0, 0.125f * 0.15f, 0);
        using var pointer = new XPointer(session.Process.Process.Id);
        var first = session.Screenshot("0-loaded.png", state);
        var shot = new Shot(Path.Combine(session.Folder, "0-loaded.png"), state);
        var home = Pixel(shot.Project(scene + top));
        var away = Pixel(shot.Project(scene + top + new Vector3(0.5f * 0.15f, 0, 0)));
        var frame = Pixel(shot.Project(scene + new Vector3(-0.5f * 0.15f, 0.025f * 0.15f, 0)));
        Assert.True(first.Pixel(frame.X, frame.Y).Green > 150, $"the first root's frame is not drawn: {first.Pixel(frame.X, frame.Y)}");
        Assert.True(Magentaish(first.Pixel(home.X, home.Y)), $"the second root's box is not drawn: {first.Pixel(home.X, home.Y)}");

        // Quick clicks: each press is released before the viewer's next frame, and still taps.
        var (cx, cy) = Pixel(shot.Project(scene));
        string[] expected = ["Out", "Back", "Out"];
        for (int tap = 0; tap < expected.Length; tap++)
        {
            pointer.MoveTo(cx, cy);
            pointer.QuickClick();
            var after = session.WaitFor($"tap {tap} never played '{expected[tap]}' to its end",
                s => (string?)Animator(s)["lastPlayed"] == expected[tap] && Animator(s)["playing"] is null);
            var seen = session.Screenshot($"{tap + 1}-{expected[tap]}.png", after);
            bool isOut = expected[tap] == "Out";
            var (onX, onY) = isOut ? away : home;
            var (offX, offY) = isOut ? home : away;
            Assert.True(Magentaish(seen.Pixel(onX, onY)), $"after '{expected[tap]}' the box is not at ({onX}, {onY}): {seen.Pixel(onX, onY)}");
            Assert.False(Magentaish(seen.Pixel(offX, offY)), $"after '{expected[tap]}' the box still shows at ({offX}, {offY})");
        }
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    [Fact]
    public void Opaque_ignores_alpha_mask_cuts_below_its_cutoff_and_blend_mixes_with_what_lies_behind()
    {
        var f = new GltfFile();
        int opaque = f.Material(new Vector4(1, 0, 1, 0), alphaMode: "OPAQUE");
        int mask = f.Material(new Vector4(1, 0, 1, 0.3f), alphaMode: "MASK", cutoff: 0.5f);
        int blend = f.Material(new Vector4(1, 0, 1, 0.5f), alphaMode: "BLEND");
        var tile = new Vector3(0.25f, 0.02f, 0.25f);
        int a = f.Node("Opaque", f.Box(tile, opaque), translation: new Vector3(-0.4f, 0.1f, 0));
        int b = f.Node("Mask", f.Box(tile, mask), translation: new Vector3(0, 0.1f, 0));
        int c = f.Node("Blend", f.Box(tile, blend), translation: new Vector3(0.4f, 0.1f, 0));
        f.Scene(f.Node("Tiles", children: [a, b, c]));
        using var session = new PlayerSession("gltf-alpha");
        var before = session.ScreenshotOnPoster("0-before.png");
        Assert.Equal(Success, session.Load("onLoad3D", ContentFiles.Write(session.Folder, "tiles.glb", f.ToGlb())));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        var after = session.Screenshot("1-tiles.png", state);
        var shot = new Shot(Path.Combine(session.Folder, "1-tiles.png"), state);
        SKColor At(PosterShot s, float x) { var p = Pixel(shot.Project(new Vector3(x * 0.15f, 0.11f * 0.15f, 0))); return s.Pixel(p.X, p.Y); }
        static int Distance(SKColor p, SKColor q) => Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);

        // Only the file's z is mirrored: its -0.4 tile stays on the -x side.
        Assert.True(Magentaish(At(after, -0.4f)), $"the opaque tile shows {At(after, -0.4f)}");
        Assert.True(Distance(At(after, 0f), At(before, 0f)) < 30, $"the masked tile shows {At(after, 0f)} over {At(before, 0f)}");
        var mixed = At(after, 0.4f);
        Assert.True(Distance(mixed, At(before, 0.4f)) > 40 && Distance(mixed, At(after, -0.4f)) > 40,
            $"the blended tile shows {mixed}: neither mixed from the poster's {At(before, 0.4f)} nor apart from the opaque {At(after, -0.4f)}");
        Assert.Equal(0, session.Process.CloseAndWait());
    }
}
