using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>
/// The content session as a host sees it over --host stdio: the exact notifications of each command, and
/// the effects of the silent ones through the state query. Loads name missing files, so each reports its
/// failure; the players' own successes are tested with them.
/// </summary>
public class StdioSessionTests
{
    private const string LoadError = """{"call":"onUnityLoadFinished","args":["error",""]}""";

    private static string Success(string name) => $$"""{"call":"onUnityLoadFinished","args":["success","{{name}}"]}""";

    private static string[] Names(JsonObject state) =>
        state["content"]!.AsArray().Select(c => (string)c!["name"]!).ToArray();

    private static (string Object, bool Enabled)[] Renderers(JsonObject state) =>
        state["content"]!.AsArray()
            .SelectMany(c => c!["renderers"]!.AsArray())
            .Select(r => ((string)r!["object"]!, (bool)r["enabled"]!))
            .ToArray();

    private static (int Textures, int Meshes) Gpu(JsonObject state) =>
        ((int)state["gpu"]!["liveTextures"]!, (int)state["gpu"]!["liveMeshes"]!);

    private static JsonObject Session(JsonObject state) => state["messageCenter"]!.AsObject();

    [Fact]
    public void Each_load_kind_reports_once_loads_accumulate_render_shows_and_clear_gives_back()
    {
        using var arview = new ViewerProcess("stdio-loads", "--host", "stdio", "--notify-log",
            Path.Combine(Paths.Results("stdio-loads-notify"), "notifications.jsonl"));
        arview.WaitReady();
        var startState = arview.State();
        var gpuAtStart = Gpu(startState);
        // The managed heap a memory check separates from native growth: live within what is committed.
        var memory = startState["memory"]!;
        Assert.InRange((double)memory["managedHeapMB"]!, 1, (double)memory["managedCommittedMB"]!);

        // Missing files fail, except for the gallery, which reports success even when every picture fails, after
        // an error line for each picture that did.
        (string Op, string Arg, string Name, string[] Lines)[] loads =
        [
            ("onLoadPicture", "/missing/a.png", "SingleImage(Clone)", [LoadError]),
            ("onLoadMultipleImages", "/missing#a.png,b.png", "MultipleImages(Clone)",
             ["""{"error":"gallery picture 1 of 2: /missing/a.png: no such file"}""",
              """{"error":"gallery picture 2 of 2: /missing/b.png: no such file"}""", Success("MultipleImages(Clone)")]),
            ("onLoadGif", "/missing/a.gif", "GifView(Clone)", [LoadError]),
            ("onLoadVideo", "/missing/movie.mp401", "VideoPlayer(Clone)", [LoadError]),
            ("onLoad3D", "/missing/model.glb", "Dynamic3D(Clone)", [LoadError]),
            ("onLoadObj", "/missing/house.obj", "Static3D(Clone)", [LoadError]),
        ];
        foreach (var (op, arg, name, lines) in loads)
        {
            arview.Command("MessageCenter", op, arg);
            var (sent, state) = arview.Query();
            // The 3D content's touch handling asks the device model once when it starts; no answer is an answer.
            sent = sent.Where(l => !l.StartsWith("{\"ask\":\"getModel\"", StringComparison.Ordinal)).Select(ViewerProcess.WithoutDetail).ToList();
            // A gallery's pictures load side by side and its report follows the last one, so the others' error
            // lines may come before or after it.
            Assert.True(sent.Order(StringComparer.Ordinal).SequenceEqual(lines.Order(StringComparer.Ordinal)), $"{op}: {string.Join(" | ", sent)}");
            Assert.Equal(name, (string)Session(state)["lastShowObjName"]!);
            Assert.Equal(name, (string)Session(state)["curObj"]!);
        }

        var loaded = arview.State();
        Assert.Equal(loads.Select(l => l.Name), Names(loaded));
        Assert.All(Renderers(loaded), r => Assert.False(r.Enabled, r.Object));

        arview.Command("MessageCenter", "startRenderARO");
        var shown = arview.Query();
        Assert.Empty(shown.Before);
        // Only the gallery loaded: the copies of failed loads stay hidden.
        Assert.Equal(
            [("SingleImage(Clone)", false), ("MultipleImages(Clone)", true), ("GifView(Clone)", false), ("VideoPlayer(Clone)", false), ("Icon", false)],
            Renderers(shown.State));

        arview.Command("MessageCenter", "setMagnification", "3");
        arview.Command("MessageCenter", "clear");
        var cleared = arview.Query();
        Assert.Empty(cleared.Before);
        Assert.Empty(Names(cleared.State));
        Assert.Equal("", (string)Session(cleared.State)["lastShowObjName"]!);
        Assert.Equal(1f, (float)Session(cleared.State)["magnification"]!);
        Assert.True((bool)Session(cleared.State)["isCameraOn"]!);
        Assert.False((bool)cleared.State["presentation"]!["isVideo"]!);
        var gpuAfterClear = Gpu(cleared.State);
        Assert.True(gpuAfterClear.Textures <= Gpu(loaded).Textures && gpuAfterClear.Meshes <= Gpu(loaded).Meshes);
        Assert.Equal(gpuAtStart, gpuAfterClear);

        // What the module holds beyond content stays counted after a clear: the camera picture on its
        // background plane, the scan line's and the background's meshes. A second clear, with nothing to
        // give back, must leave every one of them.
        var held = arview.State();
        Assert.True((bool)held["ar"]!["cameraActive"]!);
        Assert.True(gpuAfterClear.Textures > 0 && gpuAfterClear.Meshes > 0, $"held: {gpuAfterClear}");
        Assert.Equal(gpuAfterClear, Gpu(held));
        arview.Command("MessageCenter", "clear");
        var clearedAgain = arview.Query();
        Assert.Empty(clearedAgain.Before);
        Assert.Equal(gpuAfterClear, Gpu(clearedAgain.State));
        Assert.True((bool)clearedAgain.State["ar"]!["cameraActive"]!);

        Assert.Equal(0, arview.CloseAndWait());
        var logged = File.ReadAllLines(Path.Combine(Paths.RepositoryRoot, "TestResults", "App.Tests", "stdio-loads-notify", "notifications.jsonl"));
        // The three start-up notifications come first (the camera's and cloud recognition's in either order), then one report per load.
        var startUp = logged.Take(3).Select(l => (string)JsonNode.Parse(l)!["call"]!).ToArray();
        Assert.Equal("onUnityInitVuforiaDone", startUp[0]);
        Assert.Equal(["onARCameraStarted", "onUnityInitCloudRecoDone"], startUp[1..].Order());
        logged = logged[3..];
        Assert.Equal(loads.Length, logged.Length);
        Assert.All(logged, l =>
        {
            var entry = JsonNode.Parse(l)!;
            Assert.True(DateTimeOffset.TryParse((string)entry["time"]!, out _), l);
            Assert.Equal("onUnityLoadFinished", (string)entry["call"]!);
        });
    }

    [Fact]
    public void Commands_that_send_nothing_show_their_effects_in_the_state()
    {
        using var arview = new ViewerProcess("stdio-silent", "--host", "stdio");
        arview.WaitReady();

        arview.Command("MessageCenter", "setMagnification", "2");
        var two = arview.Query();
        Assert.Empty(two.Before);
        Assert.Equal(2f, (float)Session(two.State)["magnification"]!);
        // Not tracking: the content node keeps its scale until the target is found.
        Assert.Equal("[1,1,1]", two.State["contentNode"]!["localScale"]!.ToJsonString());
        Assert.Equal("[1,1,1]", two.State["tracking"]!["imageTargetScale"]!.ToJsonString());

        arview.Command("MessageCenter", "setMagnification", "two");
        Assert.Equal(0f, (float)Session(arview.State())["magnification"]!);

        int shortVideo = arview.Command("MessageCenter", "onLoadVideo", "x");
        arview.Command("MessageCenter", "fetchVideoCurrentStatus");
        var nothing = arview.Query();
        // Nothing is made of a video argument too short to hold its flags; the host hears why.
        var refusal = JsonNode.Parse(Assert.Single(nothing.Before))!;
        Assert.Equal(shortVideo, (int)refusal["line"]!);
        Assert.Contains("flag", (string)refusal["error"]!);
        Assert.Empty(Names(nothing.State));
        Assert.Equal("", (string)Session(nothing.State)["lastShowObjName"]!);

        arview.Command("MessageCenter", "onLoadVideo", "clip.mp400");
        Assert.Equal([LoadError], arview.Query().Before.Select(ViewerProcess.WithoutDetail));
        // A video that failed to load stays failed, whatever the host asks of it.
        foreach (var (flag, status) in new[] { ("0", "ERROR"), ("1", "ERROR"), ("play", "ERROR"), (null, "ERROR") })
        {
            arview.Command("MessageCenter", "changeVideoStatus", flag);
            arview.Command("MessageCenter", "fetchVideoCurrentStatus");
            Assert.Equal([$$"""{"call":"sendVideoPlayingStatus","args":["{{status}}"]}"""], arview.Query().Before);
        }

        foreach (var (flag, shown) in new[] { ("1", true), ("true", false), ("1", true), ("", false) })
        {
            arview.Command("CloudRecognition", "showScanLine", flag);
            var line = arview.State()["scanning"]!["scanLine"]!;
            Assert.True(shown == (bool)line["isRunning"]! && shown == (bool)line["enabled"]!, $"showScanLine '{flag}'");
        }

        foreach (var (flag, sound) in new[] { ("TRUE", true), ("1", false), ("True", true), ("", false) })
        {
            arview.Command("MessageCenter", "onStartRecording", flag);
            Assert.True(sound == (bool)arview.State()["recording"]!["bRecordMicrophone"]!, $"onStartRecording '{flag}'");
        }

        arview.Command("MessageCenter", "clear");
        arview.Command("MessageCenter", "fetchVideoCurrentStatus");
        arview.Command("MessageCenter", "changeVideoStatus", "1");
        Assert.Empty(arview.Query().Before);
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void Scene_changes_replace_the_scene_keep_the_recording_singleton_and_the_module_answers_again()
    {
        using var arview = new ViewerProcess("stdio-scenes", "--host", "stdio");
        arview.WaitReady();
        int start = arview.Command("MessageCenter", "onStartRecording", "true");
        arview.Command("MessageCenter", "changeSceneToHistory3D");
        var (announced, history) = arview.Query();
        // Sound was asked for with no microphone started: the host hears that the track will be silent.
        Assert.Equal(2, announced.Count);
        var silent = JsonNode.Parse(announced[0])!;
        Assert.StartsWith("onStartRecording: the sound track will be silent", (string?)silent["error"]);
        Assert.Equal(start, (int)silent["line"]!);
        Assert.Equal(ViewerProcess.SceneReady("History3D"), announced[1]);
        Assert.Equal("History3D", (string)history["scene"]!);
        Assert.Null(history["messageCenter"]);
        Assert.Contains("(singleton)Recording", history["kept"]!.AsArray().Select(n => (string)n!));
        Assert.True((bool)history["recording"]!["bRecordMicrophone"]!);

        int line = arview.Command("MessageCenter", "clear");
        Assert.Equal($$"""{"error":"no object named 'MessageCenter'","line":{{line}}}""", arview.Next());

        arview.Command("History3DAro", "onLoadObj", "/missing/house.obj");
        var loaded = arview.Query();
        Assert.Equal([LoadError], loaded.Before.Select(ViewerProcess.WithoutDetail));
        Assert.Equal(["Static3D(Clone)"], Names(loaded.State));

        // Coming back starts the AR engine again, and the host hears of it again.
        arview.Command("History3DAro", "initCloudReco");
        arview.WaitSceneReadyAndArStarted("CloudReco");
        var back = arview.State();
        Assert.Equal("CloudReco", (string)back["scene"]!);
        Assert.Empty(Names(back));
        Assert.Equal(1, (int)back["recording"]!["count"]!);
        Assert.True((bool)back["recording"]!["bRecordMicrophone"]!);

        arview.Command("MessageCenter", "onLoadPicture", "/missing/a.png");
        Assert.Equal([LoadError], arview.Query().Before.Select(ViewerProcess.WithoutDetail));
        // initCloudReco in the recognition scene loads it afresh: the content goes with the old scene.
        arview.Command("MessageCenter", "initCloudReco");
        arview.WaitSceneReadyAndArStarted("CloudReco");
        var again = arview.Query();
        Assert.Empty(again.Before);
        Assert.Equal("CloudReco", (string)again.State["scene"]!);
        Assert.Empty(Names(again.State));
        Assert.Equal(1, (int)again.State["recording"]!["count"]!);
        Assert.Equal(0, arview.CloseAndWait());
    }

    /// <summary>
    /// Stops the scan with content on screen, which moves the content off the target and so asks for the
    /// device model; each question is answered with <paramref name="answer"/>, or not at all.
    /// </summary>
    private static (List<JsonObject> Asks, List<string> Others, JsonObject State) StopScanWithContent(ViewerProcess arview, string? answer)
    {
        arview.Command("MessageCenter", "onLoadPicture", "/missing/a.png");
        // The failed load is reported once its read has failed on a worker: waited for, not assumed within a frame or two.
        Assert.Equal(LoadError, ViewerProcess.WithoutDetail(arview.Next()));
        arview.Command("CloudRecognition", "stopScan");
        var asks = new List<JsonObject>();
        var others = new List<string>();
        while (arview.TryNext(TimeSpan.FromMilliseconds(600)) is { } line)
        {
            if (!line.StartsWith("""{"ask":""", StringComparison.Ordinal)) { others.Add(line); continue; }
            var ask = (JsonObject)JsonNode.Parse(line)!;
            asks.Add(ask);
            if (answer is not null) arview.Send($$"""{"answer":{{(long)ask["id"]!}},"value":"{{answer}}"}""");
        }
        var (before, state) = arview.Query();
        others.AddRange(before);
        return (asks, others, state);
    }

    [Theory]
    [InlineData("Pixel 7")]
    [InlineData(null)]
    public void The_model_question_is_asked_once_per_host_and_its_answer_or_absence_is_kept(string? answer)
    {
        using var arview = new ViewerProcess($"stdio-model-{answer ?? "unanswered"}", "--host", "stdio");
        arview.WaitReady();

        var started = DateTime.UtcNow;
        var first = StopScanWithContent(arview, answer);
        var ask = Assert.Single(first.Asks);
        Assert.Equal("getModel", (string)ask["ask"]!);
        Assert.Empty(first.Others);
        Assert.Empty(Names(first.State));

        // Later flights use what this host said, or did not say, the first time: no question, no wait.
        var again = StopScanWithContent(arview, answer);
        Assert.Empty(again.Asks);
        Assert.Empty(again.Others);
        Assert.Empty(Names(again.State));
        Assert.False((bool)again.State["scanning"]!["isStartCloudReco"]!);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        // A late answer is dropped without a reply.
        arview.Send($$"""{"answer":{{(long)ask["id"]!}},"value":"late"}""");
        Assert.Empty(arview.Query().Before);

        arview.Send("""{"model":"Pixel 7"}""");
        var declared = StopScanWithContent(arview, null);
        Assert.Empty(declared.Asks);
        Assert.Empty(declared.Others);
        Assert.Empty(Names(declared.State));
        Assert.Equal(0, arview.CloseAndWait());
    }
}
