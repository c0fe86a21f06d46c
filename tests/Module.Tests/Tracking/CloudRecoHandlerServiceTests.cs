/*
 * Checks what the host hears from the cloud recognition handler while actual requests travel to a
 * running service. Each test starts a TestService where it needs one, builds a CloudScene on its
 * connection, keys and a chosen camera view, waits for initialisation, then calls restartScan and
 * steps frames until the expected host calls have been recorded. Host calls are compared as the
 * text RecordingHost.Text gives, so arguments and their order count too. The service is declared
 * before the scene, so the scene is disposed first and the service outlives its client.
 */
using System.Numerics;
using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.Cloud.Keys;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Tracking;

/// <summary>The handler with the real recognition service on loopback.</summary>
public class CloudRecoHandlerServiceTests
{
    private const string StateChange = "onUnityScanRequestStateChange";
    /// <summary>
    /// Holds letters outside ASCII and backslash-escaped quotes, so an encoding or escaping slip
    /// anywhere between the database and the host breaks the exact comparison.
    /// </summary>
    private const string Metadata = """{"kind":"gif","file":"harbour-lanterns.gif","note":"Ünïcode & \"quotes\" kept"}""";

    private static string[] StateChanges(CloudScene s) => s.Sent(StateChange);

    [Fact]
    public void A_recognised_poster_is_tracked_on_the_image_target_and_its_metadata_and_id_reach_the_host()
    {
        // The second poster, with different metadata, gives the service a wrong answer to choose;
        // only the id and text of poster 1 pass.
        using var service = TestService.Start((1, Metadata), (3, "{}"));
        using var s = new CloudScene(service.Connection(), service.Keys, PosterViews.Of(1));
        s.WaitForCloudInit();
        // Taken before scanning, so that the later identity checks show the result used this very
        // object and not a copy.
        var imageTarget = s.Handler.ImageTargetTemplate!;

        s.Handler.restartScan();
        s.StepUntil(() => s.Sent("onUnityTargetFound").Length > 0);

        string found = RecordingHost.Text("onUnityTargetFound", Metadata, service.Ids[1]);
        var texts = s.Host.Texts.ToList();
        int at = texts.IndexOf(found);
        // All that may follow the result is the end of the request state, when scanning has stopped.
        Assert.True(at >= 0 && texts.Skip(at + 1).All(t => t == RecordingHost.Text(StateChange, false)), string.Join(" ", texts));
        // IndexOf gives -1 when no request start was reported; the pattern rejects that as well as
        // a start that came after the result.
        Assert.True(texts.IndexOf(RecordingHost.Text(StateChange, true)) is >= 0 and var i && i < at,
            "a request was reported in flight before the result: " + string.Join(" ", texts));
        Assert.False(s.Recognizer.ScanningEnabled);
        Assert.False(s.Session.Handler.isCameraOn);
        // TestService registers posters with size 0.2; the height of 0.15 is three quarters of
        // that, as for a 4:3 picture.
        Assert.Equal(new Vector3(0.2f, 0.15f, 0), s.Handler.targetSize);
        var tracked = Assert.Single(ArEngine.Targets);
        Assert.Same(imageTarget, tracked.SceneObject);
        Assert.Equal(service.Ids[1], tracked.Data!.Id);
        Assert.Equal(s.Handler.targetSize, tracked.Size);

        // The next scanning period drops the earlier result's target but keeps the image target object.
        s.Handler.restartScan();
        s.Step();
        Assert.True(s.Handler.mIsScanning);
        Assert.Empty(ArEngine.Targets);
        Assert.Empty(s.Handler.mTargetFinder!.ResultTargets);
        Assert.Same(imageTarget, SceneObject.Find("ImageTarget"));
        Assert.NotNull(imageTarget.GetComponent<TrackingStateController>());
    }

    [Fact]
    public void While_scanning_each_change_of_the_request_state_is_reported_once_and_a_view_of_no_target_finds_nothing()
    {
        using var service = TestService.Start((1, Metadata));
        using var s = new CloudScene(service.Connection(), service.Keys, PosterViews.Elsewhere());
        s.WaitForCloudInit();
        s.Handler.restartScan();
        // Six changes make three whole requests: true, false, true, false, true, false.
        s.StepUntil(() => StateChanges(s).Length >= 6);

        var changes = StateChanges(s);
        // Even positions must be true and odd ones false, so a single repeated or missing report
        // shifts the rest and fails.
        for (int i = 0; i < changes.Length; i++)
            Assert.Equal(RecordingHost.Text(StateChange, i % 2 == 0), changes[i]);
        Assert.Empty(s.Sent("onUnityTargetFound"));
        Assert.Empty(s.Sent("onUnityUpdateCloudRecoError"));
        Assert.True(s.Recognizer.ScanningEnabled);
    }

    [Fact]
    public void A_request_that_starts_and_ends_between_two_frames_is_not_reported()
    {
        using var service = TestService.Start((1, Metadata));
        using var s = new CloudScene(service.Connection(), service.Keys, PosterViews.Elsewhere());
        s.WaitForCloudInit();
        s.Handler.restartScan();
        // Two changes are one finished request, which leaves a gap with nothing in flight for the
        // test's own request.
        s.StepUntil(() => StateChanges(s).Length >= 2);
        Assert.False(s.Handler.isRequesting);
        Assert.False(s.Recognizer.IsRequestInFlight);
        int reported = s.Host.Calls.Count;

        // Between two frames: a request starts and its answer is taken. Dated far ahead, so that the frames
        // that follow start none of their own.
        double later = Clock.TimeAsDouble + 1000;
        // Called on the recogniser directly, without stepping a frame, so the handler gets no
        // chance to see the request in flight.
        s.Recognizer.Recognition.Update(ArEngine.LatestFrame, later);
        Assert.True(s.Recognizer.IsRequestInFlight);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (s.Recognizer.IsRequestInFlight && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            // Without a frame the call can take in the pending answer but has no picture for a new
            // request.
            s.Recognizer.Recognition.Update(null, later);
        }
        Assert.False(s.Recognizer.IsRequestInFlight);

        s.Step(3);
        // The count covers every host call, so a stray notification of another kind would fail
        // here too.
        Assert.Equal(reported, s.Host.Calls.Count);
        Assert.True(s.Handler.mIsScanning);
    }

    [Theory]
    [InlineData("a recognition")]
    [InlineData("stopScan during a request")]
    public void When_scanning_ends_the_host_last_hears_false_and_the_next_period_reports_its_first_request(string end)
    {
        using var service = TestService.Start((1, Metadata));
        bool recognise = end == "a recognition";
        // The stopScan case looks at a view without a poster, so a recognition cannot end the scan
        // before the test does.
        using var s = new CloudScene(service.Connection(), service.Keys, recognise ? PosterViews.Of(1) : PosterViews.Elsewhere());
        s.WaitForCloudInit();

        s.Handler.restartScan();
        if (recognise)
            s.StepUntil(() => s.Sent("onUnityTargetFound").Length > 0);
        else
        {
            // Waits until the handler itself holds the request as running, so that stopScan
            // interrupts one the host should see closed.
            s.StepUntil(() => s.Handler.isRequesting);
            s.Handler.stopScan();
        }
        s.StepUntil(() => !s.Handler.mIsScanning);
        s.Step(3);
        // A snapshot: its length is also the index of the first change in the next period.
        var ended = StateChanges(s);
        Assert.Equal(RecordingHost.Text(StateChange, false), ended[^1]);

        s.Handler.restartScan();
        s.StepUntil(() => StateChanges(s).Length > ended.Length);
        var changes = StateChanges(s);
        Assert.Equal(RecordingHost.Text(StateChange, true), changes[ended.Length]);
        // The host sees the state change every time: never the same value twice in a row.
        for (int i = 0; i < changes.Length; i++)
            Assert.Equal(RecordingHost.Text(StateChange, i % 2 == 0), changes[i]);
    }

    /// <summary>
    /// The row texts also select the setup: the test looks for "keys", "clock" and "stopped" in
    /// them, so rewording a row can change what it tests.
    /// </summary>
    public static TheoryData<string, string> UpdateErrors => new()
    {
        { "keys the service does not know", "UPDATE_ERROR_AUTHORIZATION_FAILED" },
        { "a clock an hour ahead", "UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE" },
        { "the service stopped after start-up", "UPDATE_ERROR_NO_NETWORK_CONNECTION" },
    };

    [Theory]
    [MemberData(nameof(UpdateErrors))]
    public void Request_errors_reach_the_host_by_name_and_scanning_goes_on(string row, string error)
    {
        using var service = TestService.Start((1, Metadata));
        var keys = row.StartsWith("keys", StringComparison.Ordinal) ? CloudKeys.NewRandom() : service.Keys;
        var options = row.Contains("clock") ? new CloudClientOptions { ClockOffset = TimeSpan.FromHours(1) } : null;
        using var s = new CloudScene(service.Connection(options), keys, PosterViews.Of(1));
        s.WaitForCloudInit();
        // Stopped only after initialisation has succeeded, so the failure appears as a request
        // error and not an init error.
        if (row.Contains("stopped")) service.Stop();

        s.Handler.restartScan();
        // Every request fails the same way: the host hears it once, not once per request.
        s.StepUntil(() => s.Sent(StateChange).Length >= 6);
        Assert.Equal([RecordingHost.Text("onUnityUpdateCloudRecoError", error)], s.Sent("onUnityUpdateCloudRecoError"));
        Assert.Empty(s.Sent("onUnityTargetFound"));
        Assert.True(s.Recognizer.ScanningEnabled, row);
        Assert.True(s.Handler.isStartCloudReco, row);
        Assert.True(s.Handler.mIsScanning, row);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_at_start_up_is_an_init_error()
    {
        // A port that was free a moment ago.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Binding to port 0 lets the system pick a port, so its number can be read only after
        // Start and before the listener is closed.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var s = new CloudScene(new CloudConnection { ServiceUrl = new Uri($"http://127.0.0.1:{port}/") }, CloudKeys.NewRandom());

        s.WaitForCloudInit(RecordingHost.Text("onUnityInitCloudRecoError", "INIT_ERROR_NO_NETWORK_CONNECTION"));
        // Scanning is asked for although initialisation failed: no finder may appear and no
        // request may be reported.
        s.Handler.restartScan();
        s.Step(5);
        Assert.Null(s.Handler.mTargetFinder);
        Assert.Empty(s.Sent(StateChange));
    }
}
