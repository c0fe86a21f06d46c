/*
 * Drives the viewer as a host program would: commands go in through ViewerProcess, and
 * notifications come back as lines of JSON. A test starts the viewer with a clip as its camera,
 * waits until cloud recognition has finished starting, sends restartScan, and then reads lines
 * with Until or During. Expected lines are built by Call and compared with what Same makes of the
 * line received. Without --cloud the viewer uses its embedded service, and with it a separate
 * arcloud process or address. Scans sent before WaitCloudReady has returned would race with
 * start-up.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ArView.Cloud.Storage;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// The real viewer driven over --host stdio with a clip as its camera, talking to the embedded recognition
/// service or to a separate arcloud: recognition after restartScan, errors by name, and the service refusing
/// bad signatures. What each test saw is saved under its results folder.
/// </summary>
public partial class CloudRecognitionTests
{
    /// <summary>
    /// The time Until allows when the caller gives no limit of its own.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Builds the line with the same serializer that Same uses, so both have one spelling.
    /// Call("onUnityScanRequestStateChange", true) gives
    /// {"call":"onUnityScanRequestStateChange","args":[true]}.
    /// </summary>
    private static string Call(string method, params object[] args) =>
        new JsonObject { ["call"] = method, ["args"] = new JsonArray(args.Select(a => (JsonNode?)JsonValue.Create(a)).ToArray()) }.ToJsonString();

    /// <summary>A protocol line in one spelling, so that lines compare by meaning, not by escaping.</summary>
    /// <summary>The line as the notification's call and arguments, its reason ("detail") left out.</summary>
    private static string Same(string line)
    {
        // Parsing and writing again evens out escapes and spacing, but the order of properties
        // stays, so "call" must still come before "args". Removing a "detail" that is not there
        // does nothing.
        var o = JsonNode.Parse(line)!.AsObject();
        o.Remove("detail");
        return o.ToJsonString();
    }

    /// <summary>
    /// Null when the notification carries no reason.
    /// </summary>
    private static string? Detail(string line) => (string?)JsonNode.Parse(line)!["detail"];

    private static readonly string CloudReady = Call("onUnityInitCloudRecoDone");
    /// <summary>
    /// Also compared with raw lines, without Same, so the viewer's spelling must equal the
    /// serializer's to the letter.
    /// </summary>
    private static readonly string RequestRunning = Call("onUnityScanRequestStateChange", true);

    /// <summary>Reads lines until one matches; returns every line read, the match last.</summary>
    private static List<string> Until(ViewerProcess arview, Func<string, bool> match, TimeSpan? limit = null)
    {
        var read = new List<string>();
        // The limit covers the whole wait and does not start again with each line.
        var deadline = DateTime.UtcNow + (limit ?? Limit);
        while (DateTime.UtcNow < deadline)
        {
            // Waits in short steps, so that a silent viewer cannot hold the loop past the deadline
            // by much.
            if (arview.TryNext(TimeSpan.FromMilliseconds(200)) is not { } line) continue;
            read.Add(line);
            if (match(line)) return read;
        }
        // Carries what was read and the viewer's standard error, since a timeout by itself would
        // not tell why the line is missing.
        throw new TimeoutException("not seen in time; read: " + string.Join("\n", read) + "\nstandard error:\n" + arview.StandardError);
    }

    /// <summary>Every line written within <paramref name="duration"/>.</summary>
    private static List<string> During(ViewerProcess arview, TimeSpan duration)
    {
        // Unlike Until it runs its full time and does not throw, which is what a test needs to
        // show that something does not happen.
        var read = new List<string>();
        var end = DateTime.UtcNow + duration;
        while (DateTime.UtcNow < end)
            if (arview.TryNext(TimeSpan.FromMilliseconds(100)) is { } line) read.Add(line);
        return read;
    }

    /// <summary>
    /// Compares the start of the raw text, so it relies on "call" being the first property and on
    /// there being no spaces.
    /// </summary>
    private static bool IsFound(string line) => line.StartsWith("""{"call":"onUnityTargetFound",""", StringComparison.Ordinal);

    /// <summary>Ready, the AR engine started, and cloud recognition initialised (in whatever order the two engines finish).</summary>
    private static void WaitCloudReady(ViewerProcess arview)
    {
        Assert.Equal(ViewerProcess.ReadyLine, arview.Next());
        // The prefix fits both onUnityInitCloudRecoDone and onUnityInitCloudRecoError. A failed
        // start therefore ends the wait at once and shows up in the comparison below, not as a
        // timeout. Lines read on the way are dropped.
        var read = Until(arview, l => l.StartsWith("""{"call":"onUnityInitCloudReco""", StringComparison.Ordinal));
        Assert.Equal(CloudReady, read[^1]);
    }

    private static string DemoMetadata(string name)
    {
        // Single throws if the manifest has no target of this name or more than one.
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(Paths.RepositoryRoot, "assets", "posters", "demo-targets.json")))!;
        return (string)manifest["targets"]!.AsArray().Single(t => (string)t!["name"]! == name)!["metadata"]!;
    }

    private static string IdIn(string database, string name)
    {
        // Reads the id straight from the database, as the embedded service's targets are not added
        // by the test and their ids are not known beforehand.
        using var db = TargetDatabase.Open(database);
        return db.List().Single(t => t.Name == name).Id;
    }

    [Fact]
    public void A_clip_of_a_demo_poster_is_recognised_after_restartScan_with_its_metadata_and_id()
    {
        // Neither --cloud nor --targets-db is given, so this runs on the embedded service and the
        // demo targets.
        using var arview = new ViewerProcess("cloud-found", "--host", "stdio", "--camera", "file:" + Clips.OfPoster(1));
        WaitCloudReady(arview);

        arview.Command("CloudRecognition", "restartScan");
        var read = Until(arview, IsFound);

        Assert.Contains(RequestRunning, read);
        // The find is the last line, so the request must have begun before it. IndexOf gives -1
        // for a missing line, which would pass here, hence the Contains above.
        Assert.True(read.IndexOf(RequestRunning) < read.Count - 1);
        // The viewer keeps its demo database below the results folder of this run, so its ids
        // belong to this run.
        string database = Path.Combine(arview.ResultsFolder, "data", "arview", "demo-targets", "targets.db");
        Assert.Equal(Call("onUnityTargetFound", DemoMetadata("poster1"), IdIn(database, "poster1")), Same(read[^1]));
        var state = arview.State();
        Assert.False((bool)state["messageCenter"]!["isCameraOn"]!);
        // Width, height and depth: the poster is 0.2 wide, and its 4:3 picture makes it 0.2 * 3 /
        // 4 = 0.15 high.
        Assert.Equal("[0.2,0.15,0]", state["scanning"]!["targetSize"]!.ToJsonString());
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void A_clip_showing_none_of_the_targets_finds_nothing_in_ten_seconds()
    {
        using var arview = new ViewerProcess("cloud-none", "--host", "stdio", "--camera", "file:" + Clips.OfNoTarget());
        WaitCloudReady(arview);

        arview.Command("CloudRecognition", "restartScan");
        // A missing find can be shown just by waiting the whole time.
        var read = During(arview, TimeSpan.FromSeconds(10));

        // Scanning goes on after each empty answer; how many fit in ten seconds depends on the machine's load
        // (an empty answer costs the service a second, un-tilted look).
        Assert.True(read.Count(l => l == RequestRunning) >= 2, "fewer requests than expected: " + string.Join("\n", read));
        Assert.DoesNotContain(read, IsFound);
        // An empty answer must leave the scan running, unlike a find.
        Assert.True((bool)arview.State()["scanning"]!["mIsScanning"]!);
    }

    [Fact]
    public void A_target_added_to_the_database_while_the_viewer_runs_is_found_too()
    {
        string folder = Paths.Results("cloud-added-files");
        string database = Path.Combine(folder, "targets.db");
        // The database starts with poster 3 while the clip shows poster 2, so there is nothing to
        // find yet.
        ArCloud.Run("targets", "add", "--db", database, "--image", Clips.PosterPath(3), "--name", "map", "--width", "0.2", "--metadata", "{}");
        using var arview = new ViewerProcess("cloud-added", "--host", "stdio", "--camera", "file:" + Clips.OfPoster(2), "--targets-db", database);
        WaitCloudReady(arview);
        arview.Command("CloudRecognition", "restartScan");
        var before = During(arview, TimeSpan.FromSeconds(3));
        // A request must have run in these seconds; otherwise the missing find would prove
        // nothing.
        Assert.Contains(RequestRunning, before);
        Assert.DoesNotContain(before, IsFound);

        const string metadata = """{"kind":"picture","file":"old-town-walk.png","added":"while running"}""";
        // A separate process adds the target to the database the viewer has in use. No second
        // restartScan follows, so the scan already running has to pick it up.
        string id = ArCloud.Run("targets", "add", "--db", database, "--image", Clips.PosterPath(2), "--name", "lake",
            "--width", "0.25", "--metadata", metadata).Trim();

        var read = Until(arview, IsFound);
        Assert.Equal(Call("onUnityTargetFound", metadata, id), Same(read[^1]));
        // The size follows the width given to the command: 0.25 * 3 / 4 = 0.1875.
        Assert.Equal("[0.25,0.1875,0]", arview.State()["scanning"]!["targetSize"]!.ToJsonString());
    }

    /// <summary>
    /// The words of a row choose its setup in the test below, through "keys", "clock" and
    /// "stopped", so rewording a row can change what it tests.
    /// </summary>
    public static TheoryData<string, string> RequestErrors => new()
    {
        { "keys the service does not know", "UPDATE_ERROR_AUTHORIZATION_FAILED" },
        { "a clock an hour ahead", "UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE" },
        { "the service stopped after start-up", "UPDATE_ERROR_NO_NETWORK_CONNECTION" },
    };

    [Theory]
    [MemberData(nameof(RequestErrors))]
    public void Request_errors_reach_the_host_by_name_and_the_module_keeps_running(string row, string error)
    {
        // The last word of the row keeps the runs apart: "know", "ahead" and "start-up".
        string name = "cloud-error-" + row.Split(' ')[^1];
        string folder = Paths.Results(name + "-files");
        ArCloud? service = null;
        var environment = new Dictionary<string, string>();
        string[] cloud;
        if (row.Contains("clock"))
        {
            // 3600 seconds put the viewer's clock an hour ahead. This row stays with the embedded
            // service and starts no arcloud.
            cloud = ["--clock-offset", "3600"];
        }
        else
        {
            string database = Path.Combine(folder, "targets.db");
            ArCloud.Run("targets", "add", "--db", database, "--image", Clips.PosterPath(1), "--name", "harbour", "--width", "0.2", "--metadata", "{}");
            var keys = ArCloud.NewKeys(folder);
            service = ArCloud.Serve(database, keys.Config);
            bool wrong = row.StartsWith("keys", StringComparison.Ordinal);
            // In the "keys" row both values are fresh random hex, unknown to the service; the
            // other row with a service gets the pair it was started with.
            environment["ARVIEW_ACCESS_KEY"] = wrong ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20)) : keys.AccessKey;
            environment["ARVIEW_SECRET_KEY"] = wrong ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20)) : keys.SecretKey;
            cloud = ["--cloud", service.Url.ToString()];
        }
        // The service is null in the clock row, which a using declaration accepts. Declared before
        // the viewer, it is disposed after it.
        using var _ = service;
        using var arview = new ViewerProcess(name, environment, ["--host", "stdio", "--camera", "file:" + Clips.OfPoster(1), .. cloud]);
        WaitCloudReady(arview);
        // Stopped once start-up has succeeded, so that the failure belongs to a request and not to
        // initialisation.
        if (row.Contains("stopped")) service!.Stop();

        arview.Command("CloudRecognition", "restartScan");
        var read = Until(arview, l => l.StartsWith("""{"call":"onUnityUpdateCloudRecoError",""", StringComparison.Ordinal));

        // Same drops the detail, so the name is compared alone here and the wording is checked
        // separately below.
        Assert.Equal(Call("onUnityUpdateCloudRecoError", error), Same(read[^1]));
        // The cause in words, where the name alone misleads.
        if (row.StartsWith("keys", StringComparison.Ordinal)) Assert.Contains("signature", Detail(read[^1]));
        if (row.Contains("clock")) Assert.Contains("clock", Detail(read[^1]));
        Assert.DoesNotContain(read, IsFound);
        // Requests go on failing the same way; the host heard it once.
        Thread.Sleep(2000);
        // Collects what the viewer wrote during the pause, ahead of its answer to the query. A
        // request among these lines shows that scanning went on, so the absence of a second error
        // means it was held back and not that nothing was tried.
        var later = arview.Query().Before;
        Assert.Contains(later, l => l == RequestRunning);
        Assert.DoesNotContain(later, l => l.StartsWith("""{"call":"onUnityUpdateCloudRecoError",""", StringComparison.Ordinal));
        // Still running and still scanning: the error changes nothing else.
        arview.Command("CloudRecognition", "showScanLine", "1");
        var scanning = arview.State()["scanning"]!;
        // The row is the failure message, to tell which case broke.
        Assert.True((bool)scanning["isStartCloudReco"]!, row);
        Assert.True((bool)scanning["scanLine"]!["isRunning"]!, row);
        Assert.Equal(0, arview.CloseAndWait());
        // Checked after the viewer has closed, so its last output is included. The clock row sets
        // no variables and has nothing to check here.
        foreach (var key in environment.Values)
            Assert.DoesNotContain(key, arview.StandardError);
    }

    [Fact]
    public void A_target_database_the_embedded_service_cannot_open_is_a_device_database_error()
    {
        string folder = Paths.Results("cloud-bad-db-files");
        string database = Path.Combine(folder, "not-a-database.db");
        // Plain text in place of a database, so opening it must fail.
        File.WriteAllText(database, "these are not the targets you are looking for\n");
        using var arview = new ViewerProcess("cloud-bad-db", "--host", "stdio", "--camera", "file:" + Clips.OfNoTarget(), "--targets-db", database);
        // The viewer still reports ready: a failure of cloud recognition does not stop it from
        // starting.
        Assert.Equal(ViewerProcess.ReadyLine, arview.Next());

        // Waits on the shared prefix, because WaitCloudReady would insist on success.
        var read = Until(arview, l => l.StartsWith("""{"call":"onUnityInitCloudReco""", StringComparison.Ordinal));
        Assert.Equal(Call("onUnityInitCloudRecoError", "INIT_ERROR_DEVICE_DATABASE_ERROR"), Same(read[^1]));
        Assert.Contains("target database", Detail(read[^1]));
        // The refused file must be left as it was, not replaced by a new database.
        Assert.Equal("these are not the targets you are looking for\n", File.ReadAllText(database));
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void A_service_without_keys_is_refused_at_start_up_with_the_cause_beside_the_state_name()
    {
        using var arview = new ViewerProcess("cloud-no-keys", new Dictionary<string, string> { ["ARVIEW_ACCESS_KEY"] = "", ["ARVIEW_SECRET_KEY"] = "" },
            "--host", "stdio", "--camera", "file:" + Clips.OfNoTarget(), "--cloud", "http://127.0.0.1:9/");
        Assert.Equal(ViewerProcess.ReadyLine, arview.Next());
        // No restartScan is sent: the refusal has to come from initialisation itself.
        var read = Until(arview, l => l.StartsWith("""{"call":"onUnityInitCloudReco""", StringComparison.Ordinal));
        Assert.Equal(Call("onUnityInitCloudRecoError", "INIT_ERROR_SERVICE_NOT_AVAILABLE"), Same(read[^1]));
        // The state name speaks of an unavailable service, so the missing keys must be named in
        // the detail, and in the log as well.
        Assert.Contains("no access and secret keys", Detail(read[^1]));
        arview.AssertLogged("no access and secret keys");
        Assert.Equal(0, arview.CloseAndWait());
    }

    [GeneratedRegex(@"Embedded recognition service at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex EmbeddedAddress();

    [Fact]
    public void The_embedded_service_listens_on_loopback_and_refuses_requests_that_are_not_signed_with_its_keys()
    {
        using var arview = new ViewerProcess("cloud-raw", "--host", "stdio", "--camera", "file:" + Clips.OfNoTarget());
        WaitCloudReady(arview);
        // The address is read from the log after WaitCloudReady, when the service is up and has
        // announced itself.
        var address = EmbeddedAddress().Match(arview.StandardError);
        Assert.True(address.Success, "the viewer did not say where its service listens:\n" + arview.StandardError);
        var url = new Uri(address.Groups[1].Value);

        // The bytes are a PNG, in keeping with the image/png that is signed and sent below.
        byte[] jpeg = File.ReadAllBytes(Path.Combine(Paths.RepositoryRoot, "assets", "demo", "old-town-walk.png"));
        // The same text goes into the signed string and the Date header, and it is current, so the
        // clock is no ground for refusal.
        string date = DateTimeOffset.UtcNow.ToString("r");
        string digest = Convert.ToHexStringLower(SHA256.HashData(jpeg));
        // The signature covers method, body digest, content type, date and path, one to a line,
        // but is made with a random key. It has the right form and the wrong secret.
        string made = Convert.ToBase64String(HMACSHA256.HashData(RandomNumberGenerator.GetBytes(20),
            Encoding.ASCII.GetBytes($"POST\n{digest}\nimage/png\n{date}\n/v1/query")));
        string unknownKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        // Three ways to lack a valid signature: no header, a well-formed one with an unknown key,
        // and one that is malformed.
        string[] authorizations =
        [
            "",
            $"AR {unknownKey}:{made}",
            "AR not-a-key:not-a-signature",
        ];
        using var http = new HttpClient { BaseAddress = url };
        foreach (string authorization in authorizations)
        {
            // A request message can be sent just once, so each round makes its own.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/query") { Content = new ByteArrayContent(jpeg) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            // Added without validation, so that the client passes odd values on as written and the
            // service is the one to judge them.
            request.Headers.TryAddWithoutValidation("Date", date);
            request.Headers.TryAddWithoutValidation("ArCloud-Protocol", "1");
            // The empty entry stands for a request without the header, not for a header with an
            // empty value.
            if (authorization.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = http.Send(request);
            // The three must get the same 401, whatever is wrong with them.
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"'{authorization}': {response.StatusCode}");
        }
        // The viewer itself still scans with its own keys.
        arview.Command("CloudRecognition", "restartScan");
        // The refusals must not have disturbed the service for the viewer: a new scan still starts
        // a request.
        Assert.Contains(RequestRunning, Until(arview, l => l == RequestRunning));
        Assert.Equal(0, arview.CloseAndWait());
        // What the refused requests carried never reaches the viewer's log, the embedded service's included.
        Assert.DoesNotContain(unknownKey, arview.StandardError);
        // Checked after the close, so that lines logged during shutdown count too.
        Assert.DoesNotContain(made, arview.StandardError);
        Assert.DoesNotContain("not-a-signature", arview.StandardError);
    }
}
