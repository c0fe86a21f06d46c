using System.Globalization;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The video's player and its controls. Until the media layer has a video player every load fails, as a
/// player's error event would report it: once, after the component has started.
/// </summary>
public class VideoPlayerController : Component
{
    /// <summary>The host receives these names; their order is part of the interface.</summary>
    public enum MediaState
    {
        REACHED_END,
        PAUSED,
        STOPPED,
        PLAYING,
        READY,
        NOT_READY,
        ERROR,
        PLAYING_FULLSCREEN,
    }

    public const float ICON_SCALE = 0.5f;

    /// <summary>The engine's video player; the media layer provides none yet.</summary>
    public Component? videoPlayer;
    public AudioSource? audioSource;
    public MessageHandler? messageHandler;
    public Slider? videoSlider;
    public UiText? CurrentTime_Text;
    public UiText? TotalTime_Text;
    public double totalTime;
    public SceneObject? icon;
    public SceneObject? canvas;
    public double percentOfLastTime;
    public double currentPos;
    public Texture2D? m_playTexture;
    public Texture2D? m_pauseTexture;
    public Texture2D? m_endTextture;
    public bool m_videoLoop;
    public bool isTimeStar;
    public bool isStarShowTime;
    public MediaState CurrentState = MediaState.REACHED_END;
    public float aspect;
    public OrientationHandler? oritationhandle;
    public bool isSendError = true;
    public long total;
    public float time;
    public long currentVideoTime;

    private string? pendingError;

    public void loadVideo(string path) => pendingError = $"no video player for {path}";

    protected override void OnStarted()
    {
        messageHandler = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        oritationhandle = SceneObject.Find("ScreenOrientation")?.GetComponent<OrientationHandler>();
        if (audioSource is not null) audioSource.PlayOnCreated = false;
        // Looked up under this video, so that two videos never share their texts.
        CurrentTime_Text = Transform.Find("Canvas/CurrentTime")?.SceneObject.GetComponent<UiText>();
        TotalTime_Text = Transform.Find("Canvas/TotalTime")?.SceneObject.GetComponent<UiText>();
        if (CurrentTime_Text is not null) CurrentTime_Text.Text = formatTime(0);
        isSendError = true;
        if (pendingError is { } error)
        {
            pendingError = null;
            sendError(error);
        }
    }

    public void videoPlay() => CurrentState = MediaState.PLAYING;

    public void videoPause() => CurrentState = MediaState.PAUSED;

    public void sendError(string message)
    {
        if (!isSendError) return;
        CurrentState = MediaState.ERROR;
        isSendError = false;
        messageHandler ??= SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        messageHandler?.onLoadFail(message);
    }

    public void DestroyRenderd()
    {
        if (GetComponent<MeshRenderer>() is { } surface) surface.Enabled = false;
    }

    public string formatTime(double seconds)
    {
        int n = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}", n / 60) + ":" +
               string.Format(CultureInfo.InvariantCulture, "{0:D2}", n % 60);
    }
}
