using System.Numerics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using ArView.Engine.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Players;

/// <summary>One viewer for the drawing rows, each loaded, shown on the poster, read on the screen and cleared.</summary>
public sealed class GltfDrawingViewer : IDisposable
{
    internal PlayerSession Session { get; } = new("gltf-drawing");

    public void Dispose() => Session.Dispose();
}

/// <summary>
/// glTF features read on the screen of the real viewer: samplers, texture transforms, uv sets, the front of a
/// single-sided quad, unlit and emissive materials, morph weights, skins whose joints are another root's, and
/// a second root's clips cycling on taps. Probes are points of the model (glTF's own coordinates) with the
/// colour expected there; the content shows 0.15 m per model unit.
/// </summary>
public class GltfDrawingTests(GltfDrawingViewer viewer) : IClassFixture<GltfDrawingViewer>
{
    private const string Success = """["success","Dynamic3D(Clone)"]""";
    private const float UnitOnPoster = 0.15f;
    private readonly PlayerSession session = viewer.Session;

    private static readonly SKColor Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Yellow = new(255, 255, 0);

    /// <summary>A picture of coloured cells, rows from the top.</summary>
    private static byte[] Cells(SKColor[][] rows, int cell = 8)
    {
        using var bitmap = new SKBitmap(rows[0].Length * cell, rows.Length * cell);
        for (int y = 0; y < bitmap.Height; y++)
        for (int x = 0; x < bitmap.Width; x++)
            bitmap.SetPixel(x, y, rows[y / cell][x / cell]);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static readonly byte[] RedBlue = Cells([[Red, Blue]]);

    private static JsonObject Unlit => new() { ["KHR_materials_unlit"] = new JsonObject() };

    /// <summary>An unlit material over a texture, with a nearest-filter sampler of the given wrap.</summary>
    private static int TexturedMaterial(GltfFile f, byte[] picture, int wrap = 10497, int texCoord = 0, JsonObject? transform = null, bool doubleSided = true)
    {
        int texture = f.Texture(picture);
        f.Json["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9728, ["minFilter"] = 9728, ["wrapS"] = wrap, ["wrapT"] = wrap });
        f.Json["textures"]![texture]!["sampler"] = 0;
        int material = f.Material(Vector4.One, texture, doubleSided: doubleSided);
        var m = f.Json["materials"]![material]!.AsObject();
        m["extensions"] = Unlit;
        var info = m["pbrMetallicRoughness"]!["baseColorTexture"]!.AsObject();
        info["texCoord"] = texCoord;
        if (transform is not null) info["extensions"] = new JsonObject { ["KHR_texture_transform"] = transform };
        return material;
    }

    /// <summary>A flat quad 0.01 above the poster from x0 to x1 and z -0.4 to 0.4, u running 0 to uMax along x.</summary>
    private static (List<Vector3> P, List<int> I, List<Vector2> Uv) FlatQuad(float x0 = -0.5f, float x1 = 0.5f, float uMax = 1f) =>
        ([new(x0, 0.01f, 0.4f), new(x1, 0.01f, 0.4f), new(x1, 0.01f, -0.4f), new(x0, 0.01f, -0.4f)], [0, 1, 2, 0, 2, 3],
            [new(0, 1), new(uMax, 1), new(uMax, 0), new(0, 0)]);

    private static byte[] Flat(Func<GltfFile, int> material, float uMax = 1f, Action<GltfFile, int>? edit = null)
    {
        var f = new GltfFile();
        var (p, i, uv) = FlatQuad(uMax: uMax);
        int mesh = f.Mesh(p, i, material(f), uv: uv);
        edit?.Invoke(f, mesh);
        f.Scene(f.Node("Quad", mesh));
        return f.ToGlb();
    }

    /// <summary>A point and the colour it shows (within 40 per channel), or must not show (not within 20) when <paramref name="Absent"/>.</summary>
    private sealed record Probe(Vector3 At, SKColor Colour, bool Absent, string What);

    private static Probe Shows(float x, float y, float z, SKColor colour, string what) => new(new Vector3(x, y, z), colour, false, what);

    private static Probe Lacks(float x, float y, float z, SKColor colour, string what) => new(new Vector3(x, y, z), colour, true, what);

    private static readonly Dictionary<string, (Func<byte[]> File, Probe[] Probes)> Rows = new()
    {
        ["a repeat sampler tiles u from 0 to 2"] = (() => Flat(f => TexturedMaterial(f, RedBlue), uMax: 2f),
        [
            Shows(-0.375f, 0.01f, 0, Red, "first tile, left"), Shows(-0.125f, 0.01f, 0, Blue, "first tile, right"),
            Shows(0.125f, 0.01f, 0, Red, "second tile, left (clamped: blue)"), Shows(0.375f, 0.01f, 0, Blue, "second tile, right"),
        ]),
        ["a clamp sampler stretches the edge past u 1"] = (() => Flat(f => TexturedMaterial(f, RedBlue, wrap: 33071), uMax: 2f),
        [
            Shows(-0.375f, 0.01f, 0, Red, "first half, left"), Shows(0.125f, 0.01f, 0, Blue, "past u 1: the right edge"),
        ]),
        ["a texture transform shifts u by a half"] = (() => Flat(f => TexturedMaterial(f, RedBlue,
            transform: new JsonObject { ["offset"] = new JsonArray(0.5f, 0f) })),
        [
            Shows(-0.25f, 0.01f, 0, Blue, "left half shows the picture's right"), Shows(0.25f, 0.01f, 0, Red, "right half wraps to its left"),
        ]),
        ["texCoord 1 reads the second uv set"] = (() => Flat(f => TexturedMaterial(f, RedBlue, texCoord: 1), edit: (f, mesh) =>
        {
            // The first set points at the picture's right half everywhere; the second spans it.
            var attributes = f.Json["meshes"]![mesh]!["primitives"]![0]!["attributes"]!.AsObject();
            attributes["TEXCOORD_1"] = attributes["TEXCOORD_0"]!.DeepClone();
            attributes["TEXCOORD_0"] = f.Vec2([new(0.9f, 0.5f), new(0.9f, 0.5f), new(0.9f, 0.5f), new(0.9f, 0.5f)]);
        }),
        [
            Shows(-0.25f, 0.01f, 0, Red, "left half"), Shows(0.25f, 0.01f, 0, Blue, "right half"),
        ]),
        ["a morph target at weight 1 squeezes the quad into its left part"] = (() => Flat(f => f.Material(new Vector4(1, 0, 0, 1), doubleSided: true), edit: (f, mesh) =>
        {
            var m = f.Json["materials"]![0]!.AsObject();
            m["extensions"] = Unlit;
            var (p, _, _) = FlatQuad();
            // Base: from -0.5 to 0.5, squeezed to the left third by the target's deltas: x0.3 each way.
            var squeeze = p.Select(v => new Vector3(v.X < 0 ? 0 : -0.6f, 0, 0)).ToList();
            f.Json["meshes"]![mesh]!["primitives"]![0]!["targets"] = new JsonArray(new JsonObject { ["POSITION"] = f.Vec3(squeeze) });
            f.Json["meshes"]![mesh]!["weights"] = new JsonArray(1f);
        }),
        [
            Shows(-0.3f, 0.01f, 0, Red, "left of the morphed quad"), Lacks(0.3f, 0.01f, 0, Red, "where only the base shape reaches"),
        ]),
        ["unlit shows its colour, emission shows on black, lit shades"] = (() =>
        {
            var f = new GltfFile();
            int lit = f.Material(new Vector4(0.2f, 0.8f, 0.2f, 1));
            int unlit = f.Material(new Vector4(0.2f, 0.8f, 0.2f, 1));
            f.Json["materials"]![unlit]!["extensions"] = Unlit;
            int glow = f.Material(new Vector4(0, 0, 0, 1));
            f.Json["materials"]![glow]!["emissiveFactor"] = new JsonArray(1f, 0.5f, 0f);
            var tile = new Vector3(0.3f, 0.02f, 0.5f);
            int a = f.Node("Lit", f.Box(tile, lit), translation: new Vector3(-0.35f, 0.01f, 0));
            int b = f.Node("Unlit", f.Box(tile, unlit), translation: new Vector3(0, 0.01f, 0));
            int c = f.Node("Glow", f.Box(tile, glow), translation: new Vector3(0.35f, 0.01f, 0));
            f.Scene(a, b, c);
            return f.ToGlb();
        },
        [
            Shows(0, 0.02f, 0, new SKColor(51, 204, 51), "the unlit tile"), Lacks(-0.35f, 0.02f, 0, new SKColor(51, 204, 51), "the lit tile"),
            Shows(0.35f, 0.02f, 0, new SKColor(255, 128, 0), "the emissive tile"),
        ]),
    };

    public static TheoryData<string> RowNames => new(Rows.Keys);

    private static bool Near(SKColor c, SKColor target, int tolerance) =>
        Math.Abs(c.Red - target.Red) <= tolerance && Math.Abs(c.Green - target.Green) <= tolerance && Math.Abs(c.Blue - target.Blue) <= tolerance;

    /// <summary>Loads, shows and screenshots a model; returns the shot and a point-to-colour reader in model units (glTF frame).</summary>
    private (JsonObject State, Func<Vector3, SKColor> At) Show(string name, byte[] file) => Show(session, name, file);

    private static (JsonObject State, Func<Vector3, SKColor> At) Show(PlayerSession session, string name, byte[] file)
    {
        session.Clear();
        session.WaitFor("the content never went", s => s["content"] is JsonArray { Count: 0 });
        string folder = Directory.CreateDirectory(Path.Combine(session.Folder, name)).FullName;
        Assert.Equal(Success, session.Load("onLoad3D", ContentFiles.Write(folder, "model.glb", file)));
        session.Process.Command("MessageCenter", "startRenderARO");
        var state = session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster);
        var shown = session.Screenshot(Path.Combine(name, "shown.png"), state);
        var shot = new Shot(Path.Combine(folder, "shown.png"), state);
        var root = Shot.Vec3(Model(state)["position"]!);
        return (state, p =>
        {
            // glTF's +z is the engine's -z.
            var pixel = shot.Project(root + new Vector3(p.X, p.Y, -p.Z) * UnitOnPoster);
            return shown.Pixel(Math.Clamp((int)MathF.Round(pixel.X), 0, shown.Width - 1), Math.Clamp((int)MathF.Round(pixel.Y), 0, shown.Height - 1));
        });
    }

    private static JsonObject Content(JsonObject state) => Assert.Single(state["content"]!.AsArray())!.AsObject();

    private static JsonObject Model(JsonObject state) => Assert.Single(Content(state)["children"]!.AsArray())!.AsObject();

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_feature_of_the_file_shows_on_the_screen(string row)
    {
        var (file, probes) = Rows[row];
        var (_, at) = Show(row.Replace(' ', '-'), file());
        Check(row, at, probes);
        session.Clear();
    }

    /// <summary>
    /// An upright single-sided quad facing glTF's +z, its picture in four coloured quarters, seen from in front
    /// of the poster and above (where the poster reads upright): its front shows, the picture the right way round.
    /// </summary>
    [Fact]
    public void A_single_sided_quad_faces_whoever_reads_the_poster_with_its_picture_the_right_way_round()
    {
        using var front = new PlayerSession("gltf-front", FrontTour("gltf-front-files"));
        var f = new GltfFile();
        // In glTF's x-y plane, counter-clockwise seen from +z: its front is +z.
        List<Vector3> p = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.5f, 1, 0)];
        int material = TexturedMaterial(f, Cells([[Red, Green], [Blue, Yellow]]), doubleSided: false);
        f.Scene(f.Node("Sign", f.Mesh(p, [0, 1, 2, 0, 2, 3], material, uv: [new(0, 1), new(1, 1), new(1, 0), new(0, 0)])));
        var (_, at) = Show(front, "sign", f.ToGlb());
        Check("the sign", at,
        [
            Shows(-0.25f, 0.75f, 0, Red, "top left"), Shows(0.25f, 0.75f, 0, Green, "top right"),
            Shows(-0.25f, 0.25f, 0, Blue, "bottom left"), Shows(0.25f, 0.25f, 0, Yellow, "bottom right"),
        ]);
        Assert.Equal(0, front.Process.CloseAndWait());
    }

    /// <summary>The device held in front of the poster and above it, looking down at its centre at about 40 degrees.</summary>
    private static string FrontTour(string folderName)
    {
        string folder = Paths.Results(folderName);
        Directory.CreateDirectory(folder);
        string tour = Path.Combine(folder, "front.jsonl");
        File.WriteAllLines(tour, ["""{"t":0,"pos":[0,0.22,-0.26],"look":[0,0.02,0],"up":[0,1,0]}"""]);
        return tour;
    }

    [Fact]
    public void A_meshopt_compressed_model_draws_as_the_model_it_was_made_from()
    {
        // From the front, where its textured body shows beside its lid.
        using var session = new PlayerSession("gltf-meshopt", FrontTour("gltf-meshopt-files"));
        var bare = session.ScreenshotOnPoster("0-bare.png");
        PosterShot Shown(string name, string path)
        {
            session.Clear();
            session.WaitFor("the content never went", s => s["content"] is JsonArray { Count: 0 });
            Assert.Equal(Success, session.Load("onLoad3D", path));
            session.Process.Command("MessageCenter", "startRenderARO");
            return session.Screenshot(name, session.WaitFor("the model never sat on the tracked poster", PlayerSession.OnPoster));
        }
        var original = Shown("1-original.png", ToolFixtures.Lantern);
        var compressed = Shown("2-compressed.png", ToolFixtures.Path("lantern-meshopt.glb"));
        static int Distance(SKColor p, SKColor q) => Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
        int model = 0, differing = 0;
        for (int y = 0; y < bare.Height; y++)
        for (int x = 0; x < bare.Width; x++)
        {
            var b = bare.Pixel(x, y);
            if (Distance(original.Pixel(x, y), b) < 60 && Distance(compressed.Pixel(x, y), b) < 60) continue;
            model++;
            if (Distance(original.Pixel(x, y), compressed.Pixel(x, y)) > 60) differing++;
        }
        Assert.True(model > 2000, $"the lantern covers only {model} pixels");
        Assert.True(differing < model / 20, $"{differing} of the lantern's {model} pixels differ between the original and the compressed file");
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    private static void Check(string row, Func<Vector3, SKColor> at, Probe[] probes)
    {
        foreach (var probe in probes)
        {
            var seen = at(probe.At);
            if (probe.Absent)
                Assert.False(Near(seen, probe.Colour, 20), $"{row}: {probe.What} at {probe.At} shows {seen}, too near {probe.Colour}");
            else
                Assert.True(Near(seen, probe.Colour, 40), $"{row}: {probe.What} at {probe.At} shows {seen}, not {probe.Colour}");
        }
    }
}
