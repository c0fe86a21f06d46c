namespace ArView.Media.Video;

/// <summary>What ffprobe says about a file's first video stream.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double DurationSeconds);
