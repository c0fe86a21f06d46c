/*
 * Carries the merged settings from CommandLine.Run to the viewer and CloudSetup as an init-only
 * record, whose defaults match the command line's.
 */
namespace ArView.App.Cli;

/// <summary>Everything the arview command line sets.</summary>
public sealed record ViewerOptions
{
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public double? ExitAfterSeconds { get; init; }
    public bool Stats { get; init; }
    public string? DataDir { get; init; }
    public string Host { get; init; } = "demo";
    public string? NotifyLog { get; init; }
    public string? Model { get; init; }
    public int? LogLevel { get; init; }
    public bool NoPanel { get; init; }
    public string Camera { get; init; } = "virtual";
    public Media.Camera.VideoMode? CameraMode { get; init; }
    public string? Poster { get; init; }
    public float PosterWidth { get; init; } = 0.2f;
    public string Tour { get; init; } = "orbit";
    public bool CameraClean { get; init; }
    public string? PoseLog { get; init; }
    public bool TrackPoster { get; init; }
    public string Cloud { get; init; } = "embedded";
    /// <summary>
    /// CloudSetup.Configure refuses a value here unless Cloud is "embedded".
    /// </summary>
    public string? TargetsDb { get; init; }
    /// <summary>
    /// Not checked by CommandLine; CloudSetup.Configure refuses NaN, infinities and shifts beyond
    /// 3650 days either way.
    /// </summary>
    public double ClockOffsetSeconds { get; init; }
    /// <summary>
    /// CommandLine.Run sets this and ReachOut together or leaves both null.
    /// </summary>
    public string? ReachPlan { get; init; }
    public string? ReachOut { get; init; }

    /// <summary>Whether a host transport owns standard output, so the log and statistics go to standard error.</summary>
    public bool StdoutIsProtocol => Host == "stdio";
}
