/*
 * Checks how the cloud recognition handler drives scanning, tracking, the scan line and the shown
 * content, in a headless scene. A test builds a CloudScene, calls the handler or sets the
 * recognizer, steps frames so that the component's reports arrive, then compares flags and the
 * calls the host recorded. Two probe components catch what an end state cannot show: one takes a
 * snapshot in the middle of restartScan or stopScan, the other lists the calls that reach the scan
 * line. The AR engine, default connection and keys are static state that CloudScene sets and
 * resets, so one scene must be disposed before the next is built.
 */
using System.Numerics;
using ArView.Ar.Cameras;
using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.Cloud.Keys;
using ArView.Engine;
using ArView.Module.Tests.Host;

namespace ArView.Module.Tests.Tracking;

public class CloudRecoHandlerTests
{
    private const string StateChange = "onUnityScanRequestStateChange";

    /// <summary>What the scene looks like when "clear" reaches "MessageCenter".</summary>
    private sealed class ClearProbe : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Called by name from inside restartScan and stopScan, so it sees which of their steps are
        /// already done. All values go into one string, so a single comparison pins the order of
        /// those steps relative to the clear.
        /// </summary>
        public void clear()
        {
            var cloud = SceneObject.Find("CloudRecognition")!;
            var handler = cloud.GetComponent<CloudRecoHandler>()!;
            var tracking = SceneObject.Find("ImageTarget")!.GetComponent<TrackingStateController>()!;
            Seen.Add($"scanning {cloud.GetComponent<CloudRecognizer>()!.ScanningEnabled}, asked {handler.isStartCloudReco}, " +
                     $"size {handler.targetSize}, tracker {ArEngine.ObjectTracker?.IsActive}, on target {tracking.isTracking}, " +
                     $"flying to screen {tracking.animationsManager!.mDoAnimationTo2D}");
        }
    }

    /// <summary>The calls that reach the scan line.</summary>
    private sealed class ScanLineProbe : Component
    {
        public readonly List<string> Calls = new();
        public void active() => Calls.Add("active");
        public void deactive() => Calls.Add("deactive");
        public void setColor(string rgb) => Calls.Add("setColor " + rgb);
    }

    private static ClearProbe Probe(CloudScene s) => Session.Find("MessageCenter").GetComponent<ClearProbe>()!;

    /// <summary>
    /// The probe is added while the session is being built, so it is in place before a test's first
    /// call to the handler. The AR engine starts by default here because the snapshots expect a
    /// tracker that is really on or off.
    /// </summary>
    private static CloudScene WithClearProbe(CloudConnection? connection = null, CloudKeys? keys = null, bool startArEngine = true) =>
        new(connection, keys, startArEngine: startArEngine, addToMessageCenter: (_, messageCenter) => messageCenter.AddComponent<ClearProbe>());

    [Fact]
    public void Start_up_hands_over_the_keys_leaves_full_screen_and_has_no_target_size()
    {
        var keys = CloudKeys.NewRandom();
        // CloudScene puts the keys into CloudRecoSettings before it builds the session, so they
        // have reached the recognizer by the time the constructor returns.
        using var s = new CloudScene(keys: keys, startArEngine: false);
        Assert.Same(s.Recognizer, s.Handler.mCloudRecoBehaviour);
        Assert.Equal(keys.AccessKey, s.Recognizer.AccessKey);
        Assert.Equal(keys.SecretKey, s.Recognizer.SecretKey);
        Assert.False(Screen.FullScreen);
        Assert.Equal(Vector3.Zero, s.Handler.targetSize);
        Assert.Empty(s.Host.Calls);
    }

    // Steps: restart, stop, enable (the component switches itself on), frame (the component reports).
    [Theory]
    [InlineData("restartScan waits for the report: requested", "restart", true, true, false)]
    [InlineData("restartScan and its report: scanning", "restart frame", true, true, true)]
    [InlineData("stopScan while scanning: idle", "restart frame stop frame", false, false, false)]
    [InlineData("stopScan before its report: still reported scanning", "restart frame stop", false, false, true)]
    [InlineData("scanning nobody asked for is switched off at its first report", "enable frame", false, false, true)]
    [InlineData("...and then reported stopped", "enable frame frame", false, false, false)]
    [InlineData("restartScan after stopScan: scanning again", "restart frame stop frame restart frame", true, true, true)]
    [InlineData("stopScan and restartScan in one frame: scanning", "restart frame stop restart frame", true, true, true)]
    public void Scanning_follows_the_state_table(string row, string steps, bool enabled, bool asked, bool reported)
    {
        // A request changes "enabled" and "asked" at once, while "reported" follows in a later
        // frame. In "enable frame" nobody asked: the first frame reports scanning, the handler
        // switches the component off in answer, and the flags end as false, false, true until one
        // more frame reports the stop.
        using var s = new CloudScene(startArEngine: false);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "restart": s.Handler.restartScan(); break;
                case "stop": s.Handler.stopScan(); break;
                case "enable": s.Recognizer.ScanningEnabled = true; break;
                case "frame": s.Step(); break;
            }
        }
        Assert.True((enabled, asked, reported) == (s.Recognizer.ScanningEnabled, s.Handler.isStartCloudReco, s.Handler.mIsScanning),
            $"{row}: enabled {s.Recognizer.ScanningEnabled}, asked {s.Handler.isStartCloudReco}, reported {s.Handler.mIsScanning}");
        // Until cloud recognition is initialised the request state is never polled.
        Assert.Empty(s.Host.Calls);
    }

    [Fact]
    public void Destroying_the_handler_takes_its_callbacks_off_the_component()
    {
        using var s = new CloudScene(startArEngine: false);
        var handler = s.Handler;
        EngineObject.Destroy(handler);
        // A frame passes so that the destruction has taken effect before scanning is enabled. With
        // a live handler, scanning nobody asked for would be switched off at its first report, so
        // finding it still enabled shows that the callbacks are gone.
        s.Step();
        s.Recognizer.ScanningEnabled = true;
        s.Step(2);
        Assert.False(handler.mIsScanning);
        Assert.True(s.Recognizer.ScanningEnabled);
    }

    [Fact]
    public void RestartScan_focuses_and_enables_scanning_before_it_clears_the_content()
    {
        using var s = WithClearProbe();
        s.Session.Handler.onLoadPicture("/p/a.png");
        s.Step(2);
        // Set to a size other than zero so that the zero in the snapshot proves a reset made
        // before the clear.
        s.Handler.targetSize = new Vector3(0.2f, 0.15f, 0);

        s.Handler.restartScan();

        Assert.Equal(["scanning True, asked True, size <0, 0, 0>, tracker True, on target False, flying to screen False"], Probe(s).Seen);
        Assert.Equal(FocusMode.ContinuousAuto, ArEngine.CameraDevice!.FocusMode);
        // The content is checked a frame after the call, when the clear has taken effect.
        s.Step();
        Assert.Empty(s.Session.ContentNames);
    }

    [Fact]
    public void StopScan_stops_tracking_and_moves_the_content_off_the_target_before_it_disables_scanning_and_clears()
    {
        using var s = WithClearProbe();
        // Scanning starts before the picture is loaded, because restartScan clears the content and
        // would take the picture with it.
        s.Handler.restartScan();
        s.Step();
        s.Session.Handler.onLoadPicture("/p/a.png");
        s.Step(2);
        s.Session.Tracking.TrackingFound();
        s.Handler.targetSize = new Vector3(0.2f, 0.15f, 0);
        // restartScan has already left a snapshot of its own; dropping it leaves the one from
        // stopScan to compare.
        Probe(s).Seen.Clear();

        s.Handler.stopScan();

        Assert.Equal(["scanning False, asked False, size <0, 0, 0>, tracker False, on target False, flying to screen True"], Probe(s).Seen);
        // stopScan has switched the tracker off, as the snapshot shows, so this call alone must
        // bring it back.
        s.Handler.startTrack();
        Assert.True(ArEngine.ObjectTracker!.IsActive);
    }

    [Theory]
    [InlineData("showScanLine", "1", "active")]
    [InlineData("showScanLine", "true", "deactive")]
    [InlineData("showScanLine", "0", "deactive")]
    [InlineData("showScanLine", "", "deactive")]
    [InlineData("setScanLineColor", "1_1_1", "setColor 1_1_1")]
    [InlineData("setScanLineColor", "1_0.4_0", "setColor 1_0.4_0")]
    [InlineData("setScanLineColor", "1_1", "")]
    [InlineData("setScanLineColor", "1_0_", "")]
    [InlineData("setScanLineColor", "", "")]
    public void Scan_line_commands_are_forwarded_by_name(string command, string argument, string forwarded)
    {
        // The probe sits on the scan line object beside whatever is there and records what the
        // handler passes on. Just "1" shows the line; "true" hides it like "0". A colour needs
        // three parts with text in them: "1_0_" splits into three, but the last is empty, so
        // nothing is forwarded.
        using var s = new CloudScene(startArEngine: false);
        var probe = s.Handler.scanLine!.AddComponent<ScanLineProbe>();
        s.Handler.SceneObject.Call(command, argument);
        Assert.Equal(forwarded == "" ? [] : [forwarded], probe.Calls);
    }

    [Theory]
    [InlineData("portrait 540 x 960", null, 1.1547005f, 0.6495190f)]
    [InlineData("landscape twice as wide as high", 2f, 2.3094010f, 1.1547005f)]
    public void Scanning_start_gives_the_tracking_controller_the_view_at_unit_distance(string row, float? aspect, float height, float width)
    {
        // Expected sizes follow from a 60 degree view: 2 * tan(30°) = 1.1547 high at distance 1,
        // and 1.1547 * 540 / 960 = 0.6495 wide. With aspect 2 the view is 2.3094 wide and 1.1547
        // high, yet screenHeight must be 2.3094: it takes the longer side and screenWidth the
        // shorter.
        using var s = new CloudScene(startArEngine: false);
        if (aspect is float a) Camera.Main!.Aspect = a;
        s.Handler.restartScan();
        s.Step();
        Assert.True(MathF.Abs(height - s.Session.Tracking.screenHeight) < 1e-5f, $"{row}: height {s.Session.Tracking.screenHeight}");
        Assert.True(MathF.Abs(width - s.Session.Tracking.screenWidth) < 1e-5f, $"{row}: width {s.Session.Tracking.screenWidth}");
    }

    [Theory]
    [InlineData("no metadata: ignored, scanning goes on", false, true)]
    [InlineData("no image target template: scanning stops, nothing is tracked or sent", true, false)]
    public void Results_that_cannot_be_shown_are_not_reported(string row, bool withMetadata, bool stillScanning)
    {
        using var s = new CloudScene(startArEngine: false);
        s.Handler.restartScan();
        s.Step();
        // The template is removed just in the row that has metadata, so each row fails for one
        // reason. The result carries a size of 0.2 by 0.2, which makes the zero targetSize below a
        // real check that the handler dropped it.
        if (withMetadata) s.Handler.ImageTargetTemplate = null;
        var image = new CloudTrackingImage(2, 2, new byte[16], new byte[4], 0.2, 0.2);
        s.Handler.OnNewSearchResult(new CloudSearchResult("poster1", new string('a', 32), withMetadata ? "{}" : null, 3, 0.2, 0.2, image));
        Assert.True(stillScanning == s.Recognizer.ScanningEnabled, row);
        Assert.Equal(Vector3.Zero, s.Handler.targetSize);
        Assert.True(s.Session.Handler.isCameraOn, row);
        Assert.Empty(s.Host.Calls);
    }
}
