namespace ArView.Media.Video;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    /// <summary>A clip set on the player itself; this player has none, so preparing from it fails.</summary>
    VideoClip,
    /// <summary>The file named by <see cref="VideoPlayer.Url"/>.</summary>
    Url,
}
