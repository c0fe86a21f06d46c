using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.Ar.Virtual;
using ArView.App.Host;
using ArView.Engine;

namespace ArView.App.Reach;

/// <summary>
/// The host of a reach measurement, in-process: it moves the virtual device through the plan's viewpoints
/// and, at each, asks the module to scan as any host would (restartScan) and times "onUnityTargetFound";
/// then it follows the hand-held tour with scanning on. Progress goes to standard output as JSON lines
/// {"progress":{"done":N,"of":M}}; the results go to one JSON file, written whole when everything ran.
/// </summary>
public sealed class ReachHost : IHostTransport, IHostActivity
{
    /// <summary>Frames taken after a move before scanning: the first may still be exposed at the old viewpoint.</summary>
    private const int SettleFrames = 2;

    /// <summary>Cloud recognition that has not answered by then will not.</summary>
    private const double InitLimitSeconds = 90;

    private enum Phase { Initializing, Settling, Scanning, Touring, Done }

    private readonly ReachPlan plan;
    private readonly ReachTour tour;
    private readonly float posterWidth;
    private readonly string outputPath;
    private readonly TextWriter progress;
    private readonly JsonArray cells = new();
    private Phase phase = Phase.Initializing;
    private int cell = -1;
    private long settleAfterFrame;
    private double startedAt, scanSentAt, tourStart;
    private int queries;
    private double? tourFoundSeconds;

    public ReachHost(ReachPlan plan, ReachTour tour, float posterWidth, string outputPath, TextWriter progress)
    {
        this.plan = plan;
        this.tour = tour;
        this.posterWidth = posterWidth;
        this.outputPath = outputPath;
        this.progress = progress;
    }

    public IHostActivity Activity => this;

    public void Start()
    {
        startedAt = Clock.RealTime;
        Runtime.AddHook(FrameStage.AfterInput, Tick);
    }

    public void Call(string method, object[] args)
    {
        switch (method)
        {
            case "onUnityInitCloudRecoDone" when phase == Phase.Initializing:
                // The room shows a generated picture in place of one it cannot decode: measuring that would be a lie.
                if (ArEngine.CameraDevice is VirtualCameraDevice { PosterGenerated: true })
                    Fail("the viewer cannot decode the picture (it reads PNG, JPEG, WebP, BMP and GIF)");
                else
                    NextCell();
                break;
            case "onUnityInitCloudRecoError" when phase == Phase.Initializing:
                Fail($"cloud recognition did not start: {(args.Length > 0 ? args[0] : "")}");
                break;
            case "onUnityScanRequestStateChange" when args is [true]:
                queries++;
                break;
            case "onUnityTargetFound" when phase == Phase.Scanning:
                Record(Clock.RealTime - scanSentAt, args.Length > 1 ? args[1] as string : null);
                NextCell();
                break;
            case "onUnityTargetFound" when phase == Phase.Touring && tourFoundSeconds is null:
                tourFoundSeconds = Clock.TimeAsDouble - tourStart;
                break;
        }
    }

    public string? CallForText(string method) => null;

    private void Tick()
    {
        double now = Clock.RealTime;
        switch (phase)
        {
            case Phase.Initializing when now - startedAt > InitLimitSeconds:
                Fail($"cloud recognition did not start within {InitLimitSeconds} s");
                break;
            case Phase.Settling when ArEngine.LatestFrame is { } frame && frame.Number > settleAfterFrame && !RequestInFlight():
                queries = 0;
                Send("CloudRecognition", "restartScan");
                scanSentAt = Clock.RealTime;
                phase = Phase.Scanning;
                break;
            case Phase.Scanning when now - scanSentAt > plan.LimitSeconds:
                Record(null, null);
                // Off until the device has moved: a frame of this viewpoint still in flight must not count for the next.
                Send("CloudRecognition", "stopScan");
                NextCell();
                break;
            case Phase.Touring when Clock.TimeAsDouble - tourStart >= plan.TourSeconds:
                Finish();
                break;
        }
    }

    private void NextCell()
    {
        cell++;
        if (cell < plan.Cells.Count)
        {
            tour.Hold(ReachTour.Viewpoint(plan.Cells[cell]));
            settleAfterFrame = (ArEngine.LatestFrame?.Number ?? 0) + SettleFrames;
            phase = Phase.Settling;
            return;
        }
        if (plan.TourSeconds <= 0)
        {
            Finish();
            return;
        }
        tour.Orbit(posterWidth);
        tourStart = Clock.TimeAsDouble;
        // stopScan after a miss stops the tracker; the tour measures tracking, so it is on again.
        Send("MessageCenter", "changeTrackingState", "1");
        Send("CloudRecognition", "restartScan");
        phase = Phase.Touring;
    }

    private void Record(double? seconds, string? foundId)
    {
        var c = plan.Cells[cell];
        cells.Add(new JsonObject
        {
            ["elevation"] = c.Elevation,
            ["distance"] = c.Distance,
            ["azimuth"] = c.Azimuth,
            ["seconds"] = seconds is { } s ? Math.Round(s, 3) : null,
            ["queries"] = queries,
            ["found_id"] = foundId,
        });
        progress.WriteLine($"{{\"progress\":{{\"done\":{cells.Count},\"of\":{plan.Cells.Count}}}}}");
        progress.Flush();
    }

    private static bool RequestInFlight() =>
        SceneObject.Find("CloudRecognition")?.GetComponent<CloudRecognizer>() is { IsRequestInFlight: true };

    private static void Send(string to, string op, string arg = "")
    {
        if (HostCommands.Execute(new HostMessage.Command(to, op, arg)) is { } error) EngineLog.Warning($"reach: {error}");
    }

    private void Finish()
    {
        phase = Phase.Done;
        var result = new JsonObject
        {
            ["cells"] = cells,
            ["limit_seconds"] = plan.LimitSeconds,
            ["tour"] = plan.TourSeconds > 0
                ? new JsonObject { ["start"] = tourStart, ["end"] = Clock.TimeAsDouble, ["found_seconds"] = tourFoundSeconds }
                : null,
        };
        Application.Quit(Write(result) ? 0 : 1);
    }

    private void Fail(string why)
    {
        phase = Phase.Done;
        EngineLog.Error($"reach: {why}");
        Write(new JsonObject { ["error"] = why, ["cells"] = cells });
        Application.Quit(1);
    }

    /// <summary>Written beside and renamed, so a reader never sees half a file.</summary>
    private bool Write(JsonObject result)
    {
        string temporary = outputPath + ".part";
        try
        {
            File.WriteAllText(temporary, result.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
            File.Move(temporary, outputPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"reach: cannot write {outputPath}: {e.Message}");
            return false;
        }
    }

    public void Dispose() => Runtime.RemoveHook(FrameStage.AfterInput, Tick);
}
