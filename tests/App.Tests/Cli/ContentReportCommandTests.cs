/*
 * Runs the inspect command on pictures, GIFs, OBJ models and unusable paths, and checks the exit
 * code and the JSON report. Each test first prepares its input, mostly in the inherited Folder,
 * then hands a run name and the path to the inherited Inspect and examines what it returns. Inputs
 * come from ContentFiles and GifWriter, from ffmpeg through the Ffmpeg helper, or from the demo
 * model in the repository. Keys and Numbers turn parts of a report into arrays, so that property
 * order can be compared exactly and times within a tolerance.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Cli;

/// <summary>
/// `arview inspect FILE` as a content author runs it: no X display, one JSON object on one line of standard
/// output, exit code 0 for a usable file and 1 for one the players would refuse.
/// </summary>
public sealed class ContentReportCommandTests() : InspectCommandTest("arview-inspect-cli-")
{
    /// <summary>
    /// A parsed JsonObject enumerates its properties in the order they were written, so comparing
    /// this array with a literal checks names, order and the absence of extra properties at once.
    /// </summary>
    private static string[] Keys(JsonObject o) => [.. o.Select(p => p.Key)];

    /// <summary>
    /// A property missing from the report arrives as null and ends the test here with an exception,
    /// before any comparison.
    /// </summary>
    private static double[] Numbers(JsonNode? array) => [.. array!.AsArray().Select(n => n!.GetValue<double>())];

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 200, 100)]
    [InlineData(SKEncodedImageFormat.Jpeg, 90, 130)]
    [InlineData(SKEncodedImageFormat.Webp, 64, 64)]
    public void A_picture_reports_its_size(SKEncodedImageFormat format, int width, int height)
    {
        string path = ContentFiles.Picture(Folder, "picture." + format.ToString().ToLowerInvariant(), width, height, SKColors.Teal, SKColors.Orange);

        var (exitCode, report) = Inspect($"inspect-picture-{format}", path);

        Assert.Equal(0, exitCode);
        // DeepEquals compares the whole object, so an extra property fails the test as much as a
        // wrong size does; the order of properties does not count here.
        Assert.True(JsonNode.DeepEquals(new JsonObject { ["kind"] = "picture", ["width"] = width, ["height"] = height }, report), report.ToJsonString());
    }

    /// <summary>ffmpeg's frame delay is 100 / rate hundredths; -final_delay overrides the last frame's.</summary>
    public static TheoryData<string, int, int, int, string[], int, double[]> FfmpegGifs => new()
    {
        // -loop n writes n repeats: n + 1 passes.
        { "repeats twice", 64, 48, 5, ["-frames:v", "3", "-loop", "2"], 3, [0.2, 0.2, 0.2] },
        // A last delay of 1 hundredth is shown for 0.1 s.
        { "endless, last frame 1 hundredth", 80, 60, 4, ["-frames:v", "4", "-loop", "0", "-final_delay", "1"], 0, [0.25, 0.25, 0.25, 0.1] },
        // No looping extension: one pass.
        { "no looping extension", 40, 30, 20, ["-frames:v", "2", "-loop", "-1", "-final_delay", "7"], 1, [0.05, 0.07] },
    };

    [Theory]
    [MemberData(nameof(FfmpegGifs))]
    public void A_gif_from_ffmpeg_reports_its_frames_loop_count_and_display_times(
        string name, int width, int height, int rate, string[] encoding, int loopCount, double[] delays)
    {
        string path = Path.Combine(Folder, "made.gif");
        // The testsrc input has no end of its own: the -frames:v in each row's encoding stops it.
        // That encoding has to stand after -i and before the path, because ffmpeg applies options
        // to the file that follows them.
        Ffmpeg(["-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate={rate}", .. encoding, path]);

        // Spaces become hyphens and commas go, so a row's name can serve in the run name: "no
        // looping extension" gives inspect-gif-no-looping-extension.
        var (exitCode, report) = Inspect($"inspect-gif-{name.Replace(' ', '-').Replace(",", "")}", path);

        Assert.Equal(0, exitCode);
        Assert.Equal(["kind", "version", "width", "height", "frames", "loop_count", "delays", "decode_ms"], Keys(report));
        Assert.Equal(("gif", "89a"), ((string)report["kind"]!, (string)report["version"]!));
        Assert.Equal((width, height), ((int)report["width"]!, (int)report["height"]!));
        Assert.Equal(delays.Length, (int)report["frames"]!);
        Assert.Equal(loopCount, (int)report["loop_count"]!);
        // Both the number of delays and each value are compared. At rate 20 a frame lasts 100 / 20
        // = 5 hundredths, reported as 0.05, and the tolerance absorbs floating-point rounding.
        Assert.Equal(delays, Numbers(report["delays"]), (a, b) => Math.Abs(a - b) < 1e-6);
        // Decoding times differ from run to run, so only their count, one per frame, and their
        // being finite and not negative can be asserted.
        var decodeMs = Numbers(report["decode_ms"]);
        Assert.Equal(delays.Length, decodeMs.Length);
        Assert.All(decodeMs, ms => Assert.True(ms >= 0 && double.IsFinite(ms), $"decode_ms {ms}"));
    }

    [Fact]
    public void A_gif87a_reports_its_version_and_loops_endlessly()
    {
        // ffmpeg writes GIF89a only; the test writer makes the older version, which has no looping extension.
        var gif = new GifWriter(30, 20, ContentFiles.FramePalette, "87a").Frame(0, 0, 0, 0, 30, 20).Frame(1, 9, 0, 0, 30, 20);
        string path = ContentFiles.Write(Folder, "old.gif", gif.ToArray());

        var (exitCode, report) = Inspect("inspect-gif87a", path);

        Assert.Equal(0, exitCode);
        // A loop count of 0 means endless. The 87a file is expected to loop although it has no
        // looping extension, while the 89a row without one in FfmpegGifs expects a single pass.
        Assert.Equal(("87a", 2, 0), ((string)report["version"]!, (int)report["frames"]!, (int)report["loop_count"]!));
        // The two frames were written with delays of 0 and 9 hundredths. The 0 is shown for 0.1 s,
        // like the 1 hundredth in FfmpegGifs, and the 9 is kept as 0.09 s.
        Assert.Equal([0.1, 0.09], Numbers(report["delays"]), (a, b) => Math.Abs(a - b) < 1e-6);
    }

    [Fact]
    public void The_demo_model_reports_each_mesh_with_the_materials_and_textures_of_its_mtl()
    {
        string demo = Path.Combine(Paths.RepositoryRoot, "assets", "demo");
        // Splitting at the first space only keeps a name that contains spaces whole. A blank line
        // gives one empty entry, so reading l[0] below works for it too.
        var mtl = File.ReadAllLines(Path.Combine(demo, "house.mtl")).Select(l => l.Split(' ', 2, StringSplitOptions.TrimEntries)).ToArray();
        string[] materials = [.. mtl.Where(l => l[0] == "newmtl").Select(l => l[1])];
        // Distinct keeps the order of first mention, which the sequence comparison with the
        // reported textures relies on.
        string[] textures = [.. mtl.Where(l => l[0] == "map_Kd").Select(l => l[1]).Distinct()];

        var (exitCode, report) = Inspect("inspect-demo-obj", Path.Combine(demo, "house.obj"));

        Assert.Equal(0, exitCode);
        Assert.Equal(["kind", "root", "records", "meshes", "textures", "unreadable_textures", "extent", "parse_ms", "build_ms"], Keys(report));
        Assert.Equal("obj", (string)report["kind"]!);
        Assert.False(string.IsNullOrEmpty((string)report["root"]!));
        Assert.True((int)report["records"]! > 0);
        var meshes = report["meshes"]!.AsArray().Select(m => m!.AsObject()).ToArray();
        Assert.NotEmpty(meshes);
        foreach (var mesh in meshes)
        {
            Assert.Equal(["name", "vertices", "triangles", "submeshes", "materials"], Keys(mesh));
            Assert.False(string.IsNullOrEmpty((string)mesh["name"]!));
            Assert.True((int)mesh["vertices"]! > 0 && (int)mesh["triangles"]! > 0, mesh.ToJsonString());
            // One material per sub-mesh, each one the MTL file defines.
            string[] used = [.. mesh["materials"]!.AsArray().Select(m => (string)m!)];
            Assert.Equal((int)mesh["submeshes"]!, used.Length);
            Assert.Subset(materials.ToHashSet(), used.ToHashSet());
        }
        // Subset above rules out unknown materials mesh by mesh; this equality also requires each
        // material of the MTL file to be used by at least one mesh.
        Assert.Equal(materials.ToHashSet(), meshes.SelectMany(m => m["materials"]!.AsArray().Select(n => (string)n!)).ToHashSet());
        Assert.Equal(textures, report["textures"]!.AsArray().Select(t => (string)t!));
        Assert.Empty(report["unreadable_textures"]!.AsArray());
        Assert.True((double)report["extent"]! > 0);
        Assert.All(new[] { "parse_ms", "build_ms" }, key => Assert.True((double)report[key]! >= 0, key));
    }

    /// <summary>
    /// The first value selects the input built by the switch in the test below, so a new row needs
    /// an arm there or it ends in the ArgumentException. The second is a fragment the error text
    /// must contain, in the same case.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "missing file", "no such file" },
        { "folder", "folder" },
        { "empty file", "empty" },
        { "text file", "not a picture" },
        { "corrupt png", "not a picture" },
        { "gif header only", "truncated" },
        // Decodable (under the canvas limit), but wider than the texture the player shows it through.
        { "gif too wide to show", "can show" },
        { "obj without faces", "no usable faces" },
        // Neither is read at all: a pipe would wait for a writer, a device might never end.
        { "endless device", "not a regular file" },
        { "named pipe", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_the_players_refuse_is_an_error_with_exit_code_1(string name, string reason)
    {
        var png = ContentFiles.Picture(Folder, "sound.png", 64, 64, SKColors.Red);
        // Only the chosen arm is evaluated, so a row creates no other row's file. The 13 given to
        // Cut is the length of a GIF's 6-byte signature plus its 7-byte screen descriptor, which
        // leaves no frame data.
        string path = name switch
        {
            "missing file" => Path.Combine(Folder, "missing.png"),
            "folder" => Directory.CreateDirectory(Path.Combine(Folder, "pictures.png")).FullName,
            "empty file" => ContentFiles.Write(Folder, "empty.gif", []),
            "text file" => ContentFiles.Write(Folder, "notes.txt", "a note, not content\n"u8.ToArray()),
            "corrupt png" => ContentFiles.Write(Folder, "corrupt.png", ContentFiles.Scramble(File.ReadAllBytes(png), 16)),
            "gif header only" => ContentFiles.Write(Folder, "cut.gif", ContentFiles.Cut(ContentFiles.ThreeFrames(40, 20, 10, 0).ToArray(), 13)),
            "gif too wide to show" => ContentFiles.Write(Folder, "wide.gif", new GifWriter(20000, 2, [(255, 0, 0), (0, 0, 255)]).Frame(0, 10, 0, 0, 20000, 2).ToArray()),
            "obj without faces" => ContentFiles.Write(Folder, "points.obj", "o Points\nv 0 0 0\nv 1 0 0\nv 0 1 0\n"u8.ToArray()),
            "endless device" => "/dev/zero",
            "named pipe" => ContentFiles.Fifo(Folder, "pipe.png"),
            _ => throw new ArgumentException(name),
        };

        var (exitCode, report) = Inspect($"inspect-error-{name.Replace(' ', '-')}", path);

        Assert.Equal(1, exitCode);
        // An error report holds these two properties and nothing else, so no partial measurements
        // may accompany it.
        Assert.Equal(["kind", "error"], Keys(report));
        Assert.Equal("error", (string)report["kind"]!);
        Assert.Contains(reason, (string)report["error"]!);
    }

    [Fact]
    public void A_gif_without_its_trailer_is_usable_with_a_warning()
    {
        byte[] gif = ContentFiles.ThreeFrames(40, 20, 10, 0).ToArray();
        // The trailer is the single last byte of a GIF, so dropping one byte leaves all three
        // frames complete and the frame count below at 3.
        string path = ContentFiles.Write(Folder, "no-trailer.gif", gif[..^1]);

        var (exitCode, report) = Inspect("inspect-gif-no-trailer", path);

        Assert.Equal(0, exitCode);
        Assert.Equal("gif", (string)report["kind"]!);
        Assert.Equal(3, (int)report["frames"]!);
        // Assert.Single both demands exactly one warning and returns it for the text check.
        Assert.Contains("trailer", (string)Assert.Single(report["warnings"]!.AsArray())!);
    }

    [Fact]
    public void An_obj_whose_mtl_is_a_named_pipe_reports_at_once_as_without_its_mtl()
    {
        // No process writes to this pipe, so a command that opened it for reading would wait for a
        // writer instead of reporting.
        ContentFiles.Fifo(Folder, "pipe.mtl");
        string obj = ContentFiles.Write(Folder, "tri.obj", "mtllib pipe.mtl\no Tri\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl red\nf 1 2 3\n"u8.ToArray());

        var (exitCode, report) = Inspect("inspect-obj-mtl-pipe", obj);

        Assert.Equal(0, exitCode);
        Assert.Equal("obj", (string)report["kind"]!);
        Assert.Empty(report["textures"]!.AsArray());
    }

    /// <summary>
    /// Runs ffmpeg to its end and fails the test with ffmpeg's own error text when the exit code is
    /// not 0. Arguments go through ArgumentList, so a path with spaces needs no quoting.
    /// </summary>
    private static void Ffmpeg(string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. args]) info.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(info)!;
        // Standard error has to be drained before waiting: if its pipe filled up, ffmpeg would
        // block on writing and WaitForExit would not return.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg {string.Join(' ', args)} failed: {errors}");
    }
}
