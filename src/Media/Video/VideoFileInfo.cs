namespace ArView.Media.Video;

/// <summary>
/// What ffprobe says about a video file for playing it: the first video stream's size, rate and frame
/// count, the duration, and whether there is a sound stream. A stream without a size has width and height 0.
/// </summary>
public sealed record VideoFileInfo(int Width, int Height, double FrameRate, double DurationSeconds, long FrameCount, bool HasAudio);
