using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ArView.App.Tests.Players;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Host;

/// <summary>
/// The reference host end to end: the viewer with --host demo and no panel scans a demo poster lying in
/// front of the virtual camera, its target carrying some metadata; the notification log shows the target found with that metadata,
/// then the load of the metadata's kind finishing, and the screen shows the content once the host has sent
/// startRenderARO. Kinds the module cannot load yet end in a failed load and nothing is shown.
/// </summary>
public class DemoHostTests
{
    // Magenta, the colour of all the content here (the model's materials included): neither the virtual desk
    // nor posters 2 and 3 show it (poster 1 has shapes of that hue, so it is not used).
    private static readonly SKColor Content = new(255, 0, 255);

    /// <summary>Magenta, lit or not: red and blue alike and strong, next to no green.</summary>
    private static bool IsContent(SKColor c) =>
        c.Red > 90 && c.Blue > 90 && Math.Abs(c.Red - c.Blue) < 50 && c.Green < Math.Min(c.Red, c.Blue) * 0.35;

    public static TheoryData<string, int, string, string> Kinds => new()
    {
        { "picture", 3, """{"kind":"picture","file":"card.png"}""", "success SingleImage(Clone)" },
        { "gallery", 2, """{"kind":"gallery","files":["card.png","pictures/second.png"]}""", "success MultipleImages(Clone)" },
        { "gif", 3, """{"kind":"gif","file":"pictures/flat.gif"}""", "success GifView(Clone)" },
        { "obj", 3, """{"kind":"obj","file":"house.obj"}""", "success Static3D(Clone)" },
        { "video", 3, """{"kind":"video","file":"clip.mp4","loop":true,"surface":"0"}""", "success VideoPlayer(Clone)" },
        { "video-of-a-picture", 3, """{"kind":"video","file":"card.png","loop":true,"surface":"0"}""", "error" },
        { "model", 2, """{"kind":"model","file":"card.png"}""", "error" },
        { "model-glb", 2, """{"kind":"model","file":"model.glb"}""", "success Dynamic3D(Clone)" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_found_target_loads_what_its_metadata_names_and_is_shown_once_loaded(string kind, int poster, string metadata, string outcome)
    {
        string folder = Paths.Results($"demo-host-{kind}-files");
        string assets = DemoAssets(folder);
        string database = Path.Combine(folder, "targets.db");
        string id = ArCloud.Run("targets", "add", "--db", database, "--image", Clips.PosterPath(poster), "--name", kind,
            "--width", "0.2", "--metadata", metadata).Trim();
        string log = Path.Combine(folder, "notifications.jsonl");
        using var arview = new ViewerProcess($"demo-host-{kind}", new Dictionary<string, string> { ["ARVIEW_ASSETS"] = assets },
            ["--host", "demo", "--no-panel", "--notify-log", log, "--camera", "virtual", "--poster", Clips.PosterPath(poster), "--tour", "still",
             "--targets-db", database,
             "--exit-after", "60"]);

        var calls = Until(log, arview, c => (string)c["call"]! == "onUnityLoadFinished");
        var found = calls.Where(c => (string)c["call"]! == "onUnityTargetFound").ToList();
        Assert.True(found.Count == 1, "the target was not found once before the load:\n" + Lines(calls));
        Assert.Equal(new JsonArray(metadata, id).ToJsonString(), found[0]["args"]!.ToJsonString());
        var loaded = calls[^1]["args"]!.AsArray().Select(a => (string)a!).ToArray();
        string expected = outcome == "error" ? "error " : outcome;
        Assert.Equal(expected, string.Join(" ", loaded));

        // startRenderARO goes out on the frame after the report; until then the content is hidden.
        Thread.Sleep(1500);
        string shot = Path.Combine(arview.ResultsFolder, "screen.png");
        // The whole X screen shows the viewer's window and nothing else while it runs.
        ScreenGrab.Take(shot);
        // This is startRenderARO at work: content renderers stay off until it comes, an OBJ model's too.
        // A few pixels of the camera's sensor noise can come near the content's colour.
        int shown = CountContent(shot);
        if (outcome == "error")
            Assert.True(shown <= 20, $"{shown} pixels show content after a failed load ({shot})");
        else
            Assert.True(shown > 1000, $"only {shown} pixels show the {kind} on the screen ({shot})");

        Assert.Equal(0, Terminate(arview));
        var after = Read(log);
        Assert.Single(after, c => (string)c["call"]! == "onUnityLoadFinished");
        Assert.DoesNotContain("Unhandled", arview.StandardError);
    }

    /// <summary>The scan line's orange, at full strength (the line is drawn unlit, in front of everything).</summary>
    private static bool IsScanLine(SKColor c) => c.Red > 200 && c.Green is > 60 and < 150 && c.Blue < 60;

    /// <summary>Rows of the grab that the scan line crosses: nearly the device screen's whole width of its orange.</summary>
    private static int ScanLineRows(string path)
    {
        using var bitmap = SKBitmap.Decode(path);
        int rows = 0;
        for (int y = 0; y < bitmap.Height; y++)
        {
            int n = 0;
            for (int x = 0; x < bitmap.Width; x++)
                if (IsScanLine(bitmap.GetPixel(x, y))) n++;
            if (n >= 500) rows++;
        }
        return rows;
    }

    [Theory]
    [InlineData("no-target", false)]
    [InlineData("found", true)]
    public void The_scan_line_sweeps_while_scanning_and_is_hidden_once_a_target_is_found(string name, bool target)
    {
        string folder = Paths.Results($"demo-scan-line-{name}-files");
        string poster = Clips.PosterPath(3);
        if (!target)
        {
            poster = Path.Combine(folder, "plain-poster.png");
            ContentFiles.Picture(folder, "plain-poster.png", 400, 300, new SKColor(70, 90, 110));
        }
        string log = Path.Combine(folder, "notifications.jsonl");
        using var arview = new ViewerProcess($"demo-scan-line-{name}",
            ["--host", "demo", "--no-panel", "--notify-log", log, "--poster", poster, "--tour", "still", "--exit-after", "60"]);
        Until(log, arview, c => (string)c["call"]! == (target ? "onUnityLoadFinished" : "onUnityScanRequestStateChange"));
        Thread.Sleep(1500);
        // The line sweeps: one grab may catch it parked between sweeps, four a quarter second apart do not.
        int most = 0;
        for (int i = 0; i < 4; i++)
        {
            string shot = Path.Combine(arview.ResultsFolder, $"screen-{i}.png");
            ScreenGrab.Take(shot);
            most = Math.Max(most, ScanLineRows(shot));
            Thread.Sleep(250);
        }
        if (target)
        {
            Assert.True(most == 0, $"the scan line still shows after the target was found ({most} rows)");
            int found = arview.StandardError.IndexOf("host received {\"call\":\"onUnityTargetFound\"", StringComparison.Ordinal);
            int hidden = arview.StandardError.IndexOf("host sent CloudRecognition.showScanLine(0)", StringComparison.Ordinal);
            Assert.True(found >= 0 && hidden > found, arview.StandardError);
        }
        else
        {
            Assert.True(most >= 3, $"no scan line on the screen while scanning ({most} rows)");
        }
        Assert.Equal(0, Terminate(arview));
    }

    /// <summary>An assets folder with the shipped shaders and posters and a demo folder of our own magenta content.</summary>
    private static string DemoAssets(string folder)
    {
        string assets = Path.Combine(folder, "assets");
        string demo = Path.Combine(assets, "demo");
        Directory.CreateDirectory(Path.Combine(demo, "pictures"));
        foreach (string shipped in new[] { "shaders", "posters" })
            Directory.CreateSymbolicLink(Path.Combine(assets, shipped), Path.Combine(Paths.RepositoryRoot, "assets", shipped));
        // The shipped house, all its materials magenta.
        File.Copy(Path.Combine(Paths.RepositoryRoot, "assets", "demo", "house.obj"), Path.Combine(demo, "house.obj"));
        File.WriteAllLines(Path.Combine(demo, "house.mtl"),
            new[] { "walls", "roof", "door", "window" }.SelectMany(m => new[] { "newmtl " + m, "Ka 1 0 1", "Kd 1 0 1", "illum 1", "" }));
        ContentFiles.Picture(demo, "card.png", 200, 150, Content);
        ArView.App.Tests.Players.GltfModelTests.Model(demo);
        ContentFiles.Picture(Path.Combine(demo, "pictures"), "second.png", 200, 150, Content);
        var gif = new GifWriter(120, 90, [(255, 0, 255), (0, 0, 0)]).Loop(0);
        gif.Frame(0, 10, 0, 0, 120, 90);
        gif.Frame(0, 10, 0, 0, 120, 90);
        File.WriteAllBytes(Path.Combine(demo, "pictures", "flat.gif"), gif.ToArray());
        VideoFiles.Run(demo, "clip.mp4", ["-f", "lavfi", "-i", "color=c=0xff00ff:s=320x240:r=30:d=4", "-c:v", "libx264", "-pix_fmt", "yuv420p"]);
        return assets;
    }

    private static List<JsonNode> Read(string log) =>
        File.Exists(log)
            ? File.ReadAllLines(log).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!).ToList()
            : [];

    /// <summary>The notifications logged until one matches (inclusive).</summary>
    private static List<JsonNode> Until(string log, ViewerProcess arview, Func<JsonNode, bool> match)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (DateTime.UtcNow < deadline && !arview.Process.HasExited)
        {
            var calls = Read(log);
            int at = calls.FindIndex(c => match(c));
            if (at >= 0) return calls.Take(at + 1).ToList();
            Thread.Sleep(200);
        }
        throw new TimeoutException("not logged in time:\n" + Lines(Read(log)) + "\nstandard error:\n" + arview.StandardError);
    }

    private static string Lines(IEnumerable<JsonNode> calls) => string.Join("\n", calls.Select(c => c.ToJsonString()));

    private static int CountContent(string path)
    {
        using var bitmap = SKBitmap.Decode(path);
        int n = 0;
        for (int y = 0; y < bitmap.Height; y++)
        for (int x = 0; x < bitmap.Width; x++)
            if (IsContent(bitmap.GetPixel(x, y))) n++;
        return n;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Ends the viewer as a user's session would (SIGTERM); returns its exit code.</summary>
    private static int Terminate(ViewerProcess arview)
    {
        Assert.Equal(0, kill(arview.Process.Id, 15));
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience), "the viewer did not end on SIGTERM");
        arview.Process.WaitForExit();
        return arview.Process.ExitCode;
    }
}
