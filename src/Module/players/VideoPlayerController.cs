/*
 * Takes one video from loading to teardown. loadVideo only starts the preparation; the outcome
 * arrives through the player events attached in OnStarted, where VideoInit lays out and reports
 * success and VideoError reports failure. While the video plays, OnUpdate feeds the texts, the
 * slider and the progress messages. CurrentState gates play and pause, and percentOfLastTime
 * remembers how far progress has been reported. SliderController drives the same object from
 * outside: it seeks, and it switches the slider's following (isStarShowTime) and the hide timer
 * (isTimeStar).
 */
using System.Globalization;
using System.Numerics;
using ArView.Engine;
using ArView.Media.Video;

namespace ArView.Module;

/// <summary>
/// The video content: drives the template's video player, lays out the surface, icon and control canvas
/// once the video is prepared, reports the load, keeps the time texts and slider, hides the controls, sends
/// the playing position at fixed fractions, handles the end, and pauses with the application.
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

    private const float ICON_SCALE = 0.5f;

    // The fractions reported while playing, as 32-bit values compared in 64-bit precision.
    private static readonly double[] Marks = [0.2f, 0.4f, 0.6f, 0.8f];

    public VideoPlayer? videoPlayer;
    public AudioSource? audioSource;
    public MessageHandler? messageHandler;
    public Slider? videoSlider;
    public UiText? CurrentTime_Text;
    public UiText? TotalTime_Text;
    /// <summary>
    /// Length in seconds; 0 while the frame rate or frame count is unknown, so divisions by it are
    /// guarded.
    /// </summary>
    public double totalTime;
    public SceneObject? icon;
    public SceneObject? canvas;
    /// <summary>
    /// The fraction (0 to 1) of the last position reading; 0 means a new pass from the start. The
    /// slider writes its seek target here, so marks jumped over by a seek are not reported as
    /// played.
    /// </summary>
    public double percentOfLastTime;
    public double currentPos;
    public Texture2D? m_playTexture;
    public Texture2D? m_pauseTexture;
    // Spelling kept: the template and the controls refer to this name.
    public Texture2D? m_endTextture;
    public bool m_videoLoop;
    // Spelling kept for both: the slider sets these names.
    public bool isTimeStar;
    /// <summary>
    /// While true, playback moves the slider and the time text. A drag turns it off so that
    /// playback does not pull the thumb away from the finger; a completed seek turns it on again.
    /// </summary>
    public bool isStarShowTime;
    /// <summary>
    /// In this class the end of a video leads to PAUSED, or to PLAYING when looping, so REACHED_END
    /// is just the starting value.
    /// </summary>
    public MediaState CurrentState = MediaState.REACHED_END;
    public float aspect;
    // Spelling kept: the scene's references name the orientation handler so; it is looked up at start.
    public OrientationHandler? oritationhandle;
    public VideoPlayerEventHandle? eventHandle;
    /// <summary>
    /// Length in frames, the unit in which the slider seeks; 0 makes OnUpdate try again to read the
    /// length.
    /// </summary>
    public long total;

    // Whether no error has been reported yet: only the first one is.
    private bool isSendError = true;
    // The auto-hide timer's elapsed seconds.
    private float time;
    // The frame remembered while the application is paused.
    private long currentVideoTime;

    private bool handlersAttached;

    /// <summary>
    /// Finds the player itself when the field is still null. Exceptions from the setup become a
    /// load failure here; errors during the later preparation come through VideoError.
    /// </summary>
    public void loadVideo(string path)
    {
        try
        {
            videoPlayer ??= GetComponent<VideoPlayer>() ?? throw new InvalidOperationException("the video has no player");
            videoPlayer.Source = VideoSource.Url;
            videoPlayer.Url = path;
            videoPlayer.Prepare();
        }
        catch (Exception e)
        {
            CurrentState = MediaState.ERROR;
            sendError(e.Message);
        }
    }

    protected override void OnStarted()
    {
        eventHandle = GetComponent<VideoPlayerEventHandle>();
        messageHandler = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        videoPlayer = GetComponent<VideoPlayer>();
        oritationhandle = SceneObject.Find("ScreenOrientation")?.GetComponent<OrientationHandler>();
        if (audioSource is not null) audioSource.PlayOnCreated = false;
        // Both template checks throw before AttachHandlers runs, so a video with a broken template
        // receives no player events.
        if (Transform.Find("Canvas")?.SceneObject.GetComponent<Canvas>() is null)
            throw new InvalidOperationException("the video template has no \"Canvas\" with a UI canvas");
        // Looked up under this video, so that two videos never share their texts.
        CurrentTime_Text = Transform.Find("Canvas/CurrentTime")?.SceneObject.GetComponent<UiText>();
        TotalTime_Text = Transform.Find("Canvas/TotalTime")?.SceneObject.GetComponent<UiText>();
        if (CurrentTime_Text is null || TotalTime_Text is null)
            throw new InvalidOperationException("the video template has no \"Canvas/CurrentTime\" and \"Canvas/TotalTime\" texts");
        CurrentTime_Text.Text = formatTime(0);
        isSendError = true;
        AttachHandlers();
    }

    /// <summary>
    /// The flag keeps a second call from subscribing twice, which would run each handler twice per
    /// event. OnStarted is the one caller, so once detached the handlers stay off until it runs
    /// again.
    /// </summary>
    private void AttachHandlers()
    {
        if (videoPlayer is null || handlersAttached) return;
        videoPlayer.ErrorReceived += VideoError;
        videoPlayer.PrepareCompleted += VideoInit;
        videoPlayer.LoopPointReached += VideoEnd;
        videoPlayer.SeekCompleted += videoSeek;
        videoPlayer.FrameReady += videoFrameready;
        handlersAttached = true;
    }

    private void DetachHandlers()
    {
        if (videoPlayer is null || !handlersAttached) return;
        videoPlayer.ErrorReceived -= VideoError;
        videoPlayer.PrepareCompleted -= VideoInit;
        videoPlayer.LoopPointReached -= VideoEnd;
        videoPlayer.SeekCompleted -= videoSeek;
        videoPlayer.FrameReady -= videoFrameready;
        handlersAttached = false;
    }

    protected override void OnUpdate()
    {
        var player = videoPlayer;
        if (player is null) return;
        // A file that tells its length only once decoded to its end gets its total time then.
        if (total == 0 && player.FrameCount > 0 && player.FrameRate > 0) SetTotal(player);
        if (player.IsPlaying) calculatePlayingPositon();
        if (isStarShowTime && player.IsPlaying)
        {
            if (CurrentTime_Text is not null) CurrentTime_Text.Text = formatTime(player.Time);
            if (videoSlider is not null && totalTime > 0) videoSlider.Value = (float)(player.Time / totalTime);
        }
        // The timer counts whether or not the video plays. Whoever stops it early must also zero
        // the elapsed time, as timeStop does, or the next run would hide the controls too soon.
        if (isTimeStar)
        {
            time += Clock.DeltaTime;
            if (time >= 3.0f)
            {
                HideUI();
                isTimeStar = false;
                time = 0f;
            }
        }
    }

    protected override void OnApplicationPaused(bool paused)
    {
        var player = videoPlayer;
        if (player is null) return;
        if (paused)
        {
            // Pauses the player directly instead of through videoPause, so CurrentState stays
            // PLAYING and tells the return branch to resume.
            if (player.IsPlaying) player.Pause();
            currentVideoTime = player.Frame;
        }
        else
        {
            if (CurrentState == MediaState.PLAYING) player.Play();
            player.Frame = currentVideoTime;
        }
    }

    // Player events

    private void VideoError(VideoPlayer source, string message) => sendError(message);

    private void VideoInit(VideoPlayer source)
    {
        CurrentState = MediaState.NOT_READY;
        HideUI();
        // The icon's texture doubles as play state: SliderController reads its name to decide
        // whether to resume, stay paused or restart the timer.
        SetIconTexture(m_pauseTexture);
        isStarShowTime = true;
        SetTotal(source);
        int w = source.TextureWidth, h = source.TextureHeight;
        if (w < 1 || h < 1)
        {
            // The host matches this text as it is spelled.
            sendError("instanse faild");
            return;
        }
        if (GetComponent<MeshRenderer>()?.Material is { } surface) surface.MainTexture = source.Texture;
        aspect = (float)h / w;
        Transform.LocalScale = new Vector3(1f, aspect, 1f);
        // Must follow the aspect, which it divides by. For a tall video it also rescales the
        // canvas, and the mirroring below then builds on that scale.
        ScaleIcon(w, h);
        CurrentState = MediaState.READY;
        if (canvas is not null)
        {
            var s = canvas.Transform.LocalScale;
            canvas.Transform.LocalScale = new Vector3(-s.X, s.Y / aspect, s.Z);
        }
        // Stored after all the scaling above, so the recorded initial values are the ones finally
        // in use.
        var store = CloudCommMethod.Instance;
        if (icon is not null) store.SetVideoIconInitScale(icon.Transform.LocalScale);
        if (canvas is not null)
        {
            store.SetVideoCanvasInitScale(canvas.Transform.LocalScale);
            if (canvas.GetComponent<RectTransform>() is { } rect) store.SetVideoCanvasInitSizeDelta(rect.SizeDelta);
        }
        SceneObject.Find("ImageTarget")?.Call("setAroScaleH", aspect);
        SceneObject.Find("MessageCenter")?.Call("onLoadFinished");
    }

    /// <summary>
    /// Example: 750 frames at 25 per second give 30 seconds, shown as "00:30". A frame rate of 0
    /// gives a length of 0 instead of a division by zero.
    /// </summary>
    private void SetTotal(VideoPlayer source)
    {
        totalTime = source.FrameRate > 0 ? (float)source.FrameCount / source.FrameRate : 0;
        total = (long)source.FrameCount;
        if (TotalTime_Text is not null) TotalTime_Text.Text = formatTime(totalTime);
    }

    private void VideoEnd(VideoPlayer source)
    {
        // The position sent along is the one recorded by the last calculatePlayingPositon, not a
        // fresh reading.
        sendMessageToSD(1f);
        if (m_videoLoop)
        {
            ShowUI();
            source.Time = 0;
            if (CurrentTime_Text is not null) CurrentTime_Text.Text = formatTime(0);
            if (videoSlider is not null) videoSlider.Value = 0f;
            HideUI();
            videoPlay();
        }
        else
        {
            // Cancels a pending hide first; otherwise the controls shown for the end would
            // disappear when the timer ran out.
            isTimeStar = false;
            time = 0f;
            ShowUI();
            SetIconTexture(m_endTextture);
            videoPause();
            float slider = videoSlider?.Value ?? 0f;
            // Steps back two frames from the slider's place: at 1 with 300 frames, this is frame
            // 298.
            source.Frame = (long)(slider * total - 2f);
        }
        // Zero starts a new pass, so a replay reports its start and its marks again.
        percentOfLastTime = 0;
    }

    private void videoSeek(VideoPlayer source)
    {
        // The delay keeps the slider from following playback right at the seek. Further seeks
        // while a call is pending do not add another.
        if (!IsScheduled(nameof(OpenSlider))) Schedule(nameof(OpenSlider), 0.3f);
    }

    private void videoFrameready(VideoPlayer source, long frame)
    {
        if (eventHandle is not null) eventHandle.isvideoready = true;
        // One report is enough: CloseControl switches these events on again when the next frame
        // must be awaited.
        source.SendFrameReadyEvents = false;
    }

    // Operations

    /// <summary>A video that failed stays failed: playing it again neither plays nor reports "PLAYING".</summary>
    public void videoPlay()
    {
        if (CurrentState == MediaState.ERROR) return;
        videoPlayer?.Play();
        CurrentState = MediaState.PLAYING;
    }

    public void videoPause()
    {
        if (CurrentState == MediaState.ERROR) return;
        videoPlayer?.Pause();
        CurrentState = MediaState.PAUSED;
    }

    public void ShowUI()
    {
        SetIcon(true);
        // Refreshed here because OnUpdate leaves the text alone while the video is paused or being
        // dragged.
        if (CurrentTime_Text is not null) CurrentTime_Text.Text = formatTime(videoPlayer?.Time ?? 0);
        if (TotalTime_Text is not null) TotalTime_Text.Text = formatTime(totalTime);
        if (canvas?.GetComponent<Canvas>() is { } c) c.Enabled = true;
    }

    public void HideUI()
    {
        if (canvas?.GetComponent<Canvas>() is { } c) c.Enabled = false;
        SetIcon(false);
    }

    private void SetIcon(bool on)
    {
        if (icon is null) return;
        if (icon.GetComponent<MeshRenderer>() is { } r) r.Enabled = on;
        // The collider goes with the renderer, so a hidden icon has no active collider left to
        // hit.
        if (icon.GetComponent<BoxCollider>() is { } b) b.Enabled = on;
    }

    private void SetIconTexture(Texture2D? texture)
    {
        if (icon?.GetComponent<MeshRenderer>()?.Material is { } m) m.MainTexture = texture;
    }

    public void timeStop()
    {
        isTimeStar = false;
        time = 0f;
    }

    public void OpenSlider() => isStarShowTime = true;

    /// <summary>
    /// Hides nothing: it marks the video as not ready and asks for frame events, and
    /// videoFrameready marks it ready at the next frame.
    /// </summary>
    public void CloseControl()
    {
        if (eventHandle is not null) eventHandle.isvideoready = false;
        if (videoPlayer is not null) videoPlayer.SendFrameReadyEvents = true;
    }

    public void sendMessageToSD(float pos)
    {
        // Fraction, "&", seconds, with a point as decimal sign in any locale: 0.4 at 12.5 seconds
        // gives "0.4&12.5".
        string text = pos.ToString(CultureInfo.InvariantCulture) + "&" + currentPos.ToString("G15", CultureInfo.InvariantCulture);
        messageHandler ??= SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        messageHandler?.sendVideoPlayingPosition(text);
    }

    public string formatTime(double seconds)
    {
        // Fractions of a second are cut off and minutes run past 59: 75.9 gives "01:15" and 3725
        // gives "62:05".
        int n = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}", n / 60) + ":" +
               string.Format(CultureInfo.InvariantCulture, "{0:D2}", n % 60);
    }

    /// <summary>Stops the player, hides its surface and lets go of the player's events; the state stays.</summary>
    // Spelling kept: the content session calls this name.
    public void DestroyRenderd()
    {
        videoPlayer?.Stop();
        if (GetComponent<MeshRenderer>() is { } surface) surface.Enabled = false;
        DetachHandlers();
    }

    // Spelling kept: callers use this name.
    public void calculatePlayingPositon()
    {
        if (videoPlayer is null) return;
        double t = videoPlayer.Time;
        currentPos = t;
        if (t < 0 || totalTime <= 0) return;
        double p = t / totalTime;
        double last = percentOfLastTime;
        if (last == 0)
        {
            // A pass starts only with a reading in the first fifth. A later one, such as a time
            // still near the end after the reset, sends nothing and leaves the pass unstarted.
            if (p > Marks[0])
            {
                percentOfLastTime = 0;
                return;
            }
            if (p > 0)
            {
                sendMessageToSD(0f);
                last = p;
            }
        }
        // A step of more than a fifth of the length counts as a jump and sends no mark. Example
        // with 100 seconds: last 0.39 and time 41 pass the test (41 is below 59), and 0.4 lies
        // between 0.39 and 0.41, so 0.4 is sent.
        if (last != 0 && t <= (last + 0.2) * totalTime)
        {
            foreach (double mark in Marks)
                if (p >= mark && last < mark)
                {
                    sendMessageToSD((float)mark);
                    break;
                }
        }
        percentOfLastTime = p;
    }

    private void ScaleIcon(int w, int h)
    {
        if (icon is null || w < 1 || h < 1) return;
        float m;
        if (w < h)
        {
            m = 0.75f * w / h;
            CaculateCanvasScale(w, h);
        }
        else
        {
            // Examples: 1920x1080 has ratio 0.5625, so k is 0.5, m is 0.28125 and the icon's scale
            // is (0.28125, 0.5). Dividing Y by the aspect offsets the surface's own Y scale. A
            // ratio of exactly 0.75 still takes 0.5; a square video takes 0.28.
            float k = (float)h / w > 0.75f ? 0.28f : ICON_SCALE;
            m = k * h / w;
        }
        icon.Transform.LocalScale = new Vector3(m, m / aspect, 1f);
    }

    // Spelling kept: the name the tall-video canvas rule is known by.
    private void CaculateCanvasScale(int w, int h)
    {
        if (canvas is null || w < 1 || h < 1 || w >= h) return;
        float k = (float)h / w * 0.93f;
        canvas.Transform.LocalScale *= k;
        if (canvas.GetComponent<RectTransform>() is not { } source) return;
        // Both values are read before the loop, which may write to this same rectangle.
        var size = source.SizeDelta;
        var position = source.AnchoredPosition;
        foreach (var t in GetComponentsInChildren<Transform>())
        {
            if (!t.SceneObject.Name.Contains("Canvas", StringComparison.Ordinal)) continue;
            if (t.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            // Dividing the width by k offsets the enlargement above, so the canvas gains height
            // but not width. For 1080x1920, k is about 1.65 and a width of 100 becomes about 60.5.
            rect.SizeDelta = new Vector2(size.X / k, size.Y);
            rect.AnchoredPosition = new Vector2(position.X, position.Y * 0.75f);
        }
    }

    private void sendError(string message)
    {
        if (!isSendError) return;
        // In this state videoPlay and videoPause do nothing.
        CurrentState = MediaState.ERROR;
        isSendError = false;
        messageHandler ??= SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        messageHandler?.onLoadFail(message);
    }

    /// <summary>
    /// Harmless after DestroyRenderd, since the flag is then already cleared.
    /// </summary>
    protected override void OnDestroyed() => DetachHandlers();
}
