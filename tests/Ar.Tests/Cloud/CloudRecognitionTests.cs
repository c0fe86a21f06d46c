/*
 * Runs CloudRecognition against a real recognition service, or against a scripted HTTP server
 * where a test needs an answer withheld or refused. Make attaches handlers that write each
 * notification as text to _events through Record. Update raises _inUpdate around the call and
 * Record asserts it, so the tests that use them also check that notifications come only from
 * inside Update. DriveAsync repeats Update on a virtual clock while real time passes for the
 * network. Tests that need a ready client go through InitializedAsync first, which leaves
 * "initialized" at the head of the log.
 */
using System.Diagnostics;
using ArView.Ar.Cloud;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Media.Camera;
using ArView.Ar.Tests.Support;

namespace ArView.Ar.Tests.Cloud;

public sealed class CloudRecognitionTests : IAsyncLifetime
{
    private const double Step = 1.0 / 32; // exact in binary, so virtual times add up without drift
    private RealService _service = null!;
    /// <summary>
    /// True only while the helper Update is on the stack; Record reads it to tell a notification
    /// raised there from one raised by a background task.
    /// </summary>
    private bool _inUpdate;
    /// <summary>
    /// Notifications in the order they came. xunit builds a new instance for each test, so the log
    /// starts empty and whole-list comparisons hold.
    /// </summary>
    private readonly List<string> _events = [];

    public async Task InitializeAsync() => _service = await RealService.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// A null credential or URL falls back to the real service's. The handlers are attached before
    /// the object is returned, so no caller can start it early and miss a notification.
    /// </summary>
    private CloudRecognition Make(CloudCredentials? credentials = null, Uri? url = null, CloudClientOptions? options = null)
    {
        credentials ??= _service.Credentials;
        var cloud = new CloudRecognition(options)
        {
            AccessKey = credentials.AccessKey,
            SecretKey = credentials.SecretKey,
            ServiceUrl = url ?? _service.Url,
        };
        cloud.RegisterOnInitialized(_ => Record("initialized"));
        cloud.RegisterOnInitError(e => Record($"init error {e}"));
        cloud.RegisterOnStateChanged(s => Record($"scanning {s}"));
        cloud.RegisterOnNewSearchResult(r => Record($"result {r.TargetName}"));
        cloud.RegisterOnUpdateError(e => Record($"update error {e}"));
        return cloud;
    }

    private void Record(string what)
    {
        // Checked before the add, so a notification raised elsewhere throws here and never enters
        // the log.
        Assert.True(_inUpdate, $"'{what}' was reported outside Update");
        lock (_events)
            _events.Add(what);
    }

    private void Update(CloudRecognition cloud, CameraFrame? frame, double now)
    {
        _inUpdate = true;
        try
        {
            cloud.Update(frame, now);
        }
        finally
        {
            // Reset even when a callback's assertion throws; a flag left up would let later
            // notifications from outside Update pass.
            _inUpdate = false;
        }
    }

    /// <summary>Calls Update every virtual step (a few real milliseconds apart) until the condition holds.</summary>
    private async Task<double> DriveAsync(CloudRecognition cloud, Func<CameraFrame?> frame, Func<bool> done, double start = 0, double seconds = 10)
    {
        // Two clocks run here: now is the time the recognition is told, and the stopwatch only
        // limits how long the test may wait.
        double now = start;
        var real = Stopwatch.StartNew();
        // The condition is asked once before each Update. If it already holds, no Update is made,
        // and a caller may also use it to sample state at every step.
        while (!done())
        {
            Assert.True(real.Elapsed < TimeSpan.FromSeconds(seconds), "timed out; events: " + string.Join(", ", _events));
            Update(cloud, frame(), now);
            now += Step;
            // Leaves real time for the network. With 5 ms of waiting for 31.25 ms of virtual time,
            // the virtual clock runs at most about six times as fast.
            await Task.Delay(5);
        }
        // One step past the last Update, so a caller can go on from here without turning the clock
        // back.
        return now;
    }

    /// <summary>
    /// Hands back the object it was given, so a test can build, initialise and own it in one using
    /// declaration. It fails the test unless the handshake succeeds.
    /// </summary>
    private async Task<CloudRecognition> InitializedAsync(CloudRecognition cloud)
    {
        cloud.StartInitialization();
        await DriveAsync(cloud, () => null, () => cloud.InitState != CloudInitState.INIT_RUNNING);
        Assert.Equal(CloudInitState.INIT_SUCCESS, cloud.InitState);
        return cloud;
    }

    /// <summary>
    /// The body picks its setup by matching the situation text, so a renamed row must keep the
    /// words "embedded" and "damaged" where they apply.
    /// </summary>
    [Theory]
    [InlineData("reachable service", "initialized")]
    [InlineData("stopped service", "init error INIT_ERROR_NO_NETWORK_CONNECTION")]
    [InlineData("malformed credentials", "init error INIT_ERROR_SERVICE_NOT_AVAILABLE")]
    [InlineData("embedded service over a damaged database", "init error INIT_ERROR_DEVICE_DATABASE_ERROR")]
    [InlineData("embedded service over a good database", "initialized")]
    public async Task Initialisation_reports_its_outcome_once_from_update(string situation, string expected)
    {
        CloudCredentials credentials = situation == "malformed credentials" ? new CloudCredentials("KEY", "secret") : _service.Credentials;
        using CloudRecognition cloud = Make(credentials);
        RunningRecognitionService? embedded = null;
        Func<CancellationToken, Task<Uri>>? connector = null;
        if (situation.StartsWith("embedded", StringComparison.Ordinal))
        {
            string db = situation.Contains("damaged") ? Path.Combine(_service.Folder, "damaged.db") : _service.DatabasePath;
            // The file must have content: SQLite takes an empty file for a new database, while
            // 4096 zero bytes lack the header it looks for and cannot be read as one.
            if (situation.Contains("damaged"))
                File.WriteAllBytes(db, new byte[4096]);
            // Stands in for the fixed service URL: the service is started as part of
            // initialisation and its address is returned. The variable outside keeps it, so the
            // test can stop it at the end.
            connector = async cancel =>
            {
                try
                {
                    embedded = await EmbeddedRecognitionService.StartAsync(db, _service.Keys.Client, _service.Keys.Server, cancel);
                    return embedded.BaseUrl;
                }
                catch (TargetDatabaseException e)
                {
                    // The storage exception is turned into the client's own type, and this row
                    // expects that to end as INIT_ERROR_DEVICE_DATABASE_ERROR.
                    throw new CloudDatabaseException(e.Message, e);
                }
            };
        }
        if (situation == "stopped service")
            await _service.Service.StopAsync();

        cloud.StartInitialization(connector);
        // Starting must not report anything by itself; the outcome waits for the first Update
        // after it is known.
        Assert.Empty(_events);
        await DriveAsync(cloud, () => null, () => _events.Count > 0);
        // Five more updates, at 20 to 24, give a second report the chance to show up; the log must
        // still hold one entry.
        for (int i = 0; i < 5; i++)
            Update(cloud, null, 20 + i);

        Assert.Equal([expected], _events);
        Assert.Equal(expected == "initialized", cloud.TargetFinder is not null);
        if (embedded is not null)
            await embedded.StopAsync();
    }

    [Fact]
    public async Task Disposed_before_its_handshake_is_delivered_it_lets_go_of_the_new_client()
    {
        await using var server = new ScriptedHttpServer(_ => (404, "{}"));
        CloudRecognition cloud = Make(url: server.Url);
        cloud.StartInitialization();
        var clock = Stopwatch.StartNew();
        while (server.Count("/v1/handshake") == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the handshake never reached the server");
            await Task.Delay(5);
        }
        // Disposed with the answer on its way and no update yet to take the client in: the client (and its
        // pooled connection, kept open for a minute) would be left to the finalizer.
        cloud.Dispose();
        // The stopwatch has run since before the handshake was seen, so the 15 seconds cover both
        // waits.
        while (server.OpenConnections > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the handshake's connection is still open after the recognition was disposed");
            await Task.Delay(20);
        }
        // An Update after Dispose must neither throw nor deliver the handshake's outcome.
        Update(cloud, null, 0);
        Assert.Empty(_events);
    }

    [Fact]
    public async Task Each_change_of_the_scanning_switch_is_reported_once()
    {
        using CloudRecognition cloud = Make();
        // Scanning is off at the start, and this first Update must not report that as a change.
        Update(cloud, null, 0);
        cloud.ScanningEnabled = true;
        Update(cloud, null, 0.1);
        Update(cloud, null, 0.2);
        cloud.ScanningEnabled = false;
        Update(cloud, null, 0.3);
        // On and off again between two updates: at the next Update the switch stands where it was
        // last reported, so nothing is added to the log.
        cloud.ScanningEnabled = true;
        cloud.ScanningEnabled = false;
        Update(cloud, null, 0.4);

        Assert.Equal(["scanning True", "scanning False"], _events);
    }

    [Fact]
    public async Task Requests_start_no_sooner_than_200_ms_apart_and_results_arrive_inside_update()
    {
        using CloudRecognition cloud = await InitializedAsync(Make());
        cloud.ScanningEnabled = true;
        CameraFrame frame = RealService.View(2);
        var starts = new List<double>();
        // When each request's answer was seen (virtual time): a request may not start before both the interval
        // has passed and the one before has answered, and should start as soon as both hold.
        var answered = new List<double>();
        bool wasInFlight = false;
        double now = 0;
        // The condition doubles as a probe. Its own now starts at 0 and grows by Step per call, as
        // DriveAsync's does, so it equals the time of the Update about to run.
        await DriveAsync(cloud, () => frame, () =>
        {
            if (cloud.RequestsStarted > starts.Count)
                starts.Add(cloud.LastRequestStart);
            bool inFlight = cloud.IsRequestInFlight;
            if (wasInFlight && !inFlight) answered.Add(now);
            wasInFlight = inFlight;
            now += Step;
            return starts.Count >= 6;
        });

        // Pairs each start with the next, so six starts give five gaps.
        double[] gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.True(g >= CloudRecognition.MinRequestInterval, $"gap {g}"));
        // Lateness is measured from the later of two moments: interval over, answer seen. With a
        // 0.2 interval, a start at 1.0 and an answer at 1.125 allow the next at 1.2; the first
        // step after that is 1.21875, which is 0.01875 late. Without a recorded answer the start
        // is compared with itself and counts as on time.
        double[] late = starts.Skip(1).Select((start, i) =>
            start - Math.Max(starts[i] + CloudRecognition.MinRequestInterval, i < answered.Count ? answered[i] : start)).ToArray();
        // The median of the five values, so two requests delayed by a busy machine do not fail the
        // test; the limit is 0.0625.
        Assert.True(late.Order().ElementAt(late.Length / 2) <= 2 * Step,
            $"requests were paced slower than needed: started {string.Join(", ", starts)}, answers seen {string.Join(", ", answered)}");
        Assert.Contains("result poster-2", _events);
        Assert.DoesNotContain(_events, e => e.StartsWith("update error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_one_request_is_in_flight_while_the_service_is_slow()
    {
        // A null reply leaves the query unanswered, and the 30 second timeout outlasts the loop
        // below, so the first request stays open throughout.
        await using var slow = new ScriptedHttpServer(_ => null);
        using CloudRecognition cloud = await InitializedAsync(Make(url: slow.Url, options: new CloudClientOptions { RequestTimeout = TimeSpan.FromSeconds(30) }));
        cloud.ScanningEnabled = true;
        CameraFrame frame = RealService.View(0);

        double now = 0;
        // The updates are 0.25 apart, more than the minimum interval, so only the open request can
        // hold back a second one.
        for (int i = 0; i < 40; i++, now += 0.25)
        {
            Update(cloud, frame, now);
            await Task.Delay(10);
        }

        Assert.True(cloud.IsRequestInFlight);
        Assert.True(cloud.TargetFinder!.IsRequestInFlight);
        Assert.Equal(1, cloud.RequestsStarted);
        Assert.Equal(1, slow.Count("/v1/query"));
    }

    [Fact]
    public async Task A_query_holds_a_lease_on_a_pooled_frame_until_it_ends_so_the_camera_cannot_refill_it()
    {
        await using var slow = new ScriptedHttpServer(_ => null);
        // Not in a using declaration, because disposing it is the step that ends the query below.
        CloudRecognition cloud = await InitializedAsync(Make(url: slow.Url, options: new CloudClientOptions { RequestTimeout = TimeSpan.FromSeconds(30) }));
        cloud.ScanningEnabled = true;
        CameraFrame view = RealService.View(0);
        var pool = new FramePool();
        CameraFrame frame = pool.RentFrame(view.Width, view.Height, 0, view.Intrinsics, 1);
        // The pixels go into a rented buffer because the lease and the free count checked below
        // belong to the pool's frames.
        view.Rgba.CopyTo(frame.Rgba, 0);

        await DriveAsync(cloud, () => frame, () => slow.Count("/v1/query") == 1);
        // The camera lets go of the frame; the query still reads it.
        frame.Release();
        // The test's own hold is gone, so the one holder left is the query, and the pool must not
        // count the buffer as free.
        Assert.Equal(1, frame.Lease!.Holders);
        Assert.Equal(0, pool.FreeCount(frame.Rgba.Length));

        // Ended (here by the recognition going), the query gives the frame back.
        cloud.Dispose();
        var clock = Stopwatch.StartNew();
        // The query ends on its own task after Dispose, so the count is polled rather than checked
        // at once.
        while (frame.Lease.Holders > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the ended query kept its lease on the frame");
            await Task.Delay(10);
        }
        Assert.Equal(1, pool.FreeCount(frame.Rgba.Length));
    }

    [Fact]
    public async Task Update_errors_are_reported_and_a_new_request_follows_after_the_interval()
    {
        using CloudRecognition cloud = await InitializedAsync(Make());
        cloud.ScanningEnabled = true;
        CameraFrame blank = RealService.Uniform(90);

        // Three failed requests must have ended, so that a repeated report would have had its
        // chance.
        double at = await DriveAsync(cloud, () => blank, () => cloud.RequestsStarted >= 3 && !cloud.IsRequestInFlight);

        // Each request fails the same way: the error is told once, and requests go on.
        Assert.Equal(["update error UPDATE_ERROR_BAD_FRAME_QUALITY"], _events.Where(e => e.StartsWith("update", StringComparison.Ordinal)));

        // A new scan hears it afresh.
        cloud.ScanningEnabled = false;
        // Off and on with no Update between raises no "scanning" event, yet it must still count as
        // a new scan for the error that was already told.
        cloud.ScanningEnabled = true;
        int started = cloud.RequestsStarted;
        // Starts a full unit later, so the interval since the last request is already over.
        await DriveAsync(cloud, () => blank, () => cloud.RequestsStarted > started && !cloud.IsRequestInFlight, start: at + 1);
        Assert.Equal(2, _events.Count(e => e.StartsWith("update error", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_answer_that_arrives_after_scanning_stopped_is_dropped()
    {
        using CloudRecognition cloud = await InitializedAsync(Make());
        cloud.ScanningEnabled = true;
        // This Update has no frame, so it reports the switch but sends nothing; the next one, with
        // a frame, starts the request.
        Update(cloud, null, 0);
        Update(cloud, RealService.View(1), 1);
        Assert.True(cloud.IsRequestInFlight);
        cloud.ScanningEnabled = false;

        await DriveAsync(cloud, () => null, () => !cloud.IsRequestInFlight, start: 1.1);

        // No "result poster-1" here: the request ended, but its answer was not passed on.
        Assert.Equal(["initialized", "scanning True", "scanning False"], _events);
    }

    [Fact]
    public async Task Removing_result_targets_tells_each_listener_and_keeps_nothing_tracked()
    {
        using CloudRecognition cloud = await InitializedAsync(Make());
        CloudTargetFinder finder = cloud.TargetFinder!;
        // A separate client fetches the results, so the finder holds only what the test adds.
        using var client = new CloudServiceClient(_service.Url, _service.Credentials);
        CloudSearchResult a = (await client.QueryAsync(RealService.View(0))).Result!;
        CloudSearchResult b = (await client.QueryAsync(RealService.View(1))).Result!;
        var removed = new List<string>();
        finder.RegisterResultTargetRemoved(r => removed.Add(r.TargetName));
        finder.AddResultTarget(a);
        finder.AddResultTarget(b);
        // The second add of the same target must not count: two are removed, in the order they
        // were first added.
        finder.AddResultTarget(a);

        int count = finder.RemoveResultTargets();

        Assert.Equal(2, count);
        Assert.Equal(["poster-0", "poster-1"], removed);
        Assert.Empty(finder.ResultTargets);
        Assert.Equal(0, finder.RemoveResultTargets());
    }
}
