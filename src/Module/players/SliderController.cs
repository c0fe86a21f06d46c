using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The progress slider: dragging pauses the video and previews the time under the thumb; releasing seeks
/// there and plays on, or stays paused for a video that was paused or sent to its end. The slider takes the
/// clicks on it itself: a tap or a release on it is no click on the video, which would hide the controls.
/// </summary>
public class SliderController : Component, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public VideoPlayerController? toPlayVideo;

    private Slider? Slider => GetComponent<Slider>() ?? toPlayVideo?.videoSlider;

    private MeshRenderer? IconRenderer => toPlayVideo?.icon?.GetComponent<MeshRenderer>();

    /// <summary>
    /// A missing link gives an empty name, which matches no icon, so a release then plays on.
    /// </summary>
    private string IconSymbol => IconRenderer?.Material?.MainTexture?.Name ?? "";

    private void SetIcon(Texture2D? texture)
    {
        if (IconRenderer?.Material is { } m) m.MainTexture = texture;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var video = toPlayVideo;
        if (video is null) return;
        float v = Slider?.Value ?? 0f;
        if (IconSymbol == "icon_end") SetIcon(video.m_playTexture);
        video.timeStop();
        // Pausing the player directly leaves CurrentState untouched, unlike videoPause.
        if (video.videoPlayer is { IsPlaying: true } player) player.Pause();
        // Otherwise the controller's OnUpdate could write the playing time back over the thumb.
        video.isStarShowTime = false;
        if (video.CurrentTime_Text is not null) video.CurrentTime_Text.Text = video.formatTime(video.totalTime * v);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var video = toPlayVideo;
        if (video is null) return;
        // Seeking comes first because it may swap the icon that is tested below.
        SetVideoTimeValueChange();
        video.videoPlay();
        if (IconSymbol is "icon_play" or "icon_end") video.videoPause();
        else video.isTimeStar = true;
    }

    /// <summary>A tap on the slider keeps the controls: a playing video's hide again 3 s after it.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var video = toPlayVideo;
        if (video is null) return;
        video.timeStop();
        if (IconSymbol == "icon_pause") video.isTimeStar = true;
    }

    public void SetVideoTimeValueChange()
    {
        var video = toPlayVideo;
        var slider = Slider;
        if (video is null || slider is null) return;
        float v = slider.Value;
        var player = video.videoPlayer;
        if (video.CurrentTime_Text is not null) video.CurrentTime_Text.Text = video.formatTime(video.totalTime * v);
        if (v == 0f)
        {
            slider.Value = 0.01f;
            // With 300 frames this seeks to frame 5 (3 + 2).
            if (player is not null) player.Frame = (long)(0.01f * video.total + 2f);
            video.currentPos = 0;
            video.percentOfLastTime = 0;
            if (!video.m_videoLoop && IconRenderer?.Material?.MainTexture == video.m_endTextture)
            {
                if (video.eventHandle is not null) video.eventHandle.isvideoready = false;
                SetIcon(video.m_pauseTexture);
            }
        }
        else if (v == 1f)
        {
            video.currentPos = video.totalTime;
            // Two frames short of the count: 298 of 300.
            if (player is not null) player.Frame = video.total - 2;
            video.percentOfLastTime = 1;
            if (!video.m_videoLoop)
            {
                video.sendMessageToSD(1f);
                SetIcon(video.m_endTextture);
            }
        }
        else
        {
            // Marks jumped over are not reported: after a seek to 0.7 the next is 0.8.
            video.percentOfLastTime = v;
            if (player is not null) player.Frame = (long)(v * video.total);
            if (!video.m_videoLoop) video.CloseControl();
        }
    }

    public void OpenSlider()
    {
        if (toPlayVideo is not null) toPlayVideo.isStarShowTime = true;
    }
}
