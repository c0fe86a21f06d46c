using System.Runtime.InteropServices;
using ArView.Ar.Cameras;
using ArView.Ar.SceneTracking;
using ArView.App.Cli;
using ArView.App.Cloud;
using ArView.App.Host;
using ArView.App.Reach;
using ArView.App.Scenes;
using ArView.Engine;

namespace ArView.App;

/// <summary>Runs the viewer window with its host transport until it is closed, interrupted, its time is up or the host leaves.</summary>
public static class Viewer
{
    public static int Run(ViewerOptions options)
    {
        if (options.DataDir is { } dataDir) Application.PersistentDataPath = Path.GetFullPath(dataDir);
        if (options.LogLevel is int level) Comm.Global.LOG_LEVEL = level;
        using var cloud = CloudSetup.Configure(options, out var cloudError);
        if (cloud is null)
        {
            Console.Error.WriteLine($"arview: {cloudError}");
            return CommandLine.UsageError;
        }

        ReachTour? reachTour = null;
        ReachHost? reach = null;
        if (options.ReachPlan is { } planPath)
        {
            try
            {
                var plan = ReachPlan.Load(planPath);
                reachTour = new ReachTour();
                reach = new ReachHost(plan, reachTour, options.PosterWidth, Path.GetFullPath(options.ReachOut!), Console.Out);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"arview: --reach-plan: {e.Message}");
                return CommandLine.UsageError;
            }
        }

        var platform = new RaylibPlatform();
        string? error = null;
        using var transport = reach ?? HostTransports.Create(options, platform, out error);
        if (transport is null)
        {
            Console.Error.WriteLine($"arview: {error}");
            return CommandLine.UsageError;
        }
        NotificationLog? notifyLog = null;
        if (options.NotifyLog is { } notifyPath)
        {
            try
            {
                notifyLog = new NotificationLog(transport.Activity, notifyPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"arview: --notify-log {notifyPath}: {e.Message}");
                return CommandLine.UsageError;
            }
        }
        using var _ = notifyLog;
        HostPlayer.currentActivity = notifyLog ?? transport.Activity;

        ArEngine.Options = new ArEngineOptions
        {
            Camera = options.Camera,
            PosterPath = options.Poster,
            PosterWidth = options.PosterWidth,
            Tour = options.Tour,
            Clean = options.CameraClean,
            PoseLogPath = options.PoseLog,
            CustomTour = reachTour,
            VideoMode = options.CameraMode,
        };
        DeviceCameraSetup.Use(ArEngine.Options);
        if (options.TrackPoster) PosterTracking.Enable();

        // Audio sources (the microphone's among them) play through the default sound device once one plays.
        using var audioOutput = new Media.Audio.AudioSourceOutput();
        AudioSource.Output = audioOutput;

        int panelWidth = HostTransports.WantsPanel(options) ? DemoHost.PanelWidth : 0;
        try
        {
            Runtime.Initialize(platform, options.ScreenWidth, options.ScreenHeight, panelWidth);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"arview: {e.Message}");
            return 1;
        }
        Engine.Scenes.Register(CloudRecoScene.Name, CloudRecoScene.Build);
        Engine.Scenes.Register(History3DScene.Name, History3DScene.Build);
        Engine.Scenes.LoadNow(0);
        StartWhenSceneHasStarted(transport);

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        Runtime.Stats.TrackSpan("content", ContentStats.Shown);
        double started = Clock.RealTime;
        // A slow start (a loaded machine, a first frame that compiles every shader) can take longer than a short
        // limit; the run still draws two frames, so the stats line always has a frame interval to report.
        Runtime.Run(() => options.ExitAfterSeconds is double limit && Clock.RealTime - started >= limit && Runtime.Stats.Frames >= 2);

        string statsLine = Runtime.Stats.Line();
        string trackingLine = ArEngine.TrackingStats.Line();
        int exitCode = Application.ExitCode;
        HostPlayer.currentActivity = null;
        ArEngine.Reset();
        DeviceCameras.Reset();
        Runtime.Shutdown();
        // Threads, processes and native objects let go during the run end before the program does.
        if (!Reaper.Drain(TimeSpan.FromSeconds(10))) EngineLog.Warning($"{Reaper.Pending} clean-up steps did not finish before the program ended");
        AudioSource.Output = null;
        // The service's start may still be logging from its own thread; the stats line has to come last.
        cloud.Dispose();
        if (options.Stats)
        {
            var output = options.StdoutIsProtocol ? Console.Error : Console.Out;
            output.WriteLine(trackingLine);
            output.WriteLine(statsLine);
            output.Flush();
        }
        return exitCode;
    }

    /// <summary>The host may talk once the first frame has run the scene's components' start.</summary>
    private static void StartWhenSceneHasStarted(IHostTransport transport)
    {
        void Once()
        {
            Runtime.RemoveHook(FrameStage.BeforeRender, Once);
            transport.Start();
        }
        Runtime.AddHook(FrameStage.BeforeRender, Once);
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The loop ends at the next frame boundary, so the window and files are closed properly.
        context.Cancel = true;
        Application.Quit(0);
    }
}
