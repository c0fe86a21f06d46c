using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Clicks on the video: a click on the video shows or hides the controls; a click on the icon plays, pauses
/// or replays, as the icon's symbol says.
/// </summary>
public class VideoPlayerEventHandle : Component
{
    public VideoPlayerController? video;

    /// <summary>The icon's play and pause are accepted; cleared from a seek until its first frame is shown.</summary>
    public bool isvideoready = true;

    protected override void OnCreated()
    {
        video = GetComponent<VideoPlayerController>();
        EventTriggerListener.Get(SceneObject).onClick = OnVideoClick;
        // The icon of this video, not the first "Icon" in the scene: two videos may be loaded at once.
        var iconObject = video?.icon ?? Transform.Find("Icon")?.SceneObject ?? SceneObject.Find("Icon");
        if (iconObject is not null) EventTriggerListener.Get(iconObject).onClick = OnIconClick;
    }

    private MeshRenderer? IconRenderer => video?.icon?.GetComponent<MeshRenderer>();

    private string IconSymbol => IconRenderer?.Material?.MainTexture?.Name ?? "";

    public void OnVideoClick(SceneObject obj)
    {
        if (video is null) return;
        if (IconRenderer is { Enabled: true })
        {
            video.HideUI();
            video.timeStop();
        }
        else
        {
            video.ShowUI();
            if (IconSymbol == "icon_pause") video.isTimeStar = true;
        }
    }

    public void OnIconClick(SceneObject obj)
    {
        if (video is null) return;
        video.timeStop();
        var player = video.videoPlayer;
        switch (IconSymbol)
        {
            case "icon_play":
                if (!isvideoready) return;
                float slider = video.videoSlider?.Value ?? 0f;
                if (player is { IsPlaying: false } && slider == 0.01f) video.sendMessageToSD(0f);
                SetIcon(video.m_pauseTexture);
                video.isTimeStar = true;
                video.percentOfLastTime = slider;
                video.videoPlay();
                video.isStarShowTime = true;
                break;
            case "icon_pause":
                if (!isvideoready) return;
                if (!video.m_videoLoop && video.currentPos == 0)
                {
                    video.percentOfLastTime = 0;
                    if (player is not null) player.Time = 0;
                }
                SetIcon(video.m_playTexture);
                video.videoPause();
                break;
            case "icon_end":
                video.percentOfLastTime = 0;
                if (video.videoSlider is not null) video.videoSlider.Value = 0f;
                if (player is not null) player.Time = 0;
                video.videoPlay();
                SetIcon(video.m_pauseTexture);
                video.isTimeStar = true;
                video.isStarShowTime = true;
                break;
        }
    }

    private void SetIcon(Texture2D? texture)
    {
        if (IconRenderer?.Material is { } m) m.MainTexture = texture;
    }
}
