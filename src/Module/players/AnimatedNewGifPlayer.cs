using System.Collections;
using System.Numerics;
using ArView.Engine;
using ArView.Media.Gif;
using Comm;

namespace ArView.Module;

/// <summary>
/// The animated GIF. The first frame is decoded on the main thread during loading; after that a decode
/// thread stays one frame ahead of the frame shown, woken once per frame change, while the main thread
/// swaps frames at each frame's display time and rewrites one texture in place.
/// </summary>
/// <remarks>
/// <c>_locker</c> guards the decoder, both frames, the spare pixel buffer and the pass counters: the decode
/// thread holds it for a whole decode step, the main thread while it swaps and uploads. Engine objects
/// (texture, material, transforms) are touched on the main thread only.
/// </remarks>
public class AnimatedNewGifPlayer : Component
{
    public TrackingStateController? trackingStateController;
    public Vector2 touchDown2Finger1, touchDown2Finger2;
    public GifDecoder? m_gifStream;
    public bool isLoaded;
    public bool isrender;
    public float mTime;
    private bool shownLastFrame;
    public bool isloop = true;
    public float delaytime;
    public float lastScale;
    public string m_path = "";
    public byte[]? giffile;
    public Material? mt;
    public int loopCount = 1;
    public int playCount;
    public Texture2D? GifTexture;
    private readonly AutoResetEvent _wh = new(false);
    private volatile bool _threadIsCanceled;
    private Thread? _decodeThread;
    public GifImage? CurrentFrame;
    public GifImage? NextFrame;
    private readonly object _locker = new();

    // The pixels of the frame last uploaded, which the texture now holds a copy of: the next frame is
    // decoded into them, so playing allocates nothing and holds one frame besides the decoder's canvas
    // and the texture. CurrentFrame's pixels are therefore only read right after it takes NextFrame's.
    private uint[]? spareFrame;

    // Counts the frames decoded, and the one the texture shows: the end of a pass brings no new frame, and
    // with one buffer going round, the pixels cannot tell.
    private long decodedFrames;
    private long shownFrame;

    // Set by the decode thread when the data fails further on: the animation then ends on the frame shown.
    private volatile bool decodeFailed;

    // A decode step asked for and not yet done. A frame change waits for it rather than showing the frame
    // again and losing the signal, which would leave the thread a frame behind.
    private volatile bool decodeRequested;

    internal Thread? DecodeThread => _decodeThread;

    /// <summary>True while the decode thread owes a frame.</summary>
    internal bool IsDecoding => decodeRequested && !decodeFailed && _decodeThread is { IsAlive: true };

    public void Init(string path)
    {
        trackingStateController = SceneObject.Find("ImageTarget")?.GetComponent<TrackingStateController>();
        mt = GetComponent<Renderer>()?.Material;
        mTime = 0f;
        GifClear();
        m_path = path;
        isLoaded = false;
        loopCount = 1;
        playCount = 0;
        StartDecodeThread();
        StartRoutine(LoadGif());
    }

    public void GifClear()
    {
        lock (_locker)
        {
            delaytime = 0f;
            _threadIsCanceled = false;
            isLoaded = false;
            CurrentFrame = null;
            NextFrame = null;
            spareFrame = null;
            decodedFrames = 0;
            shownFrame = 0;
            decodeFailed = false;
            decodeRequested = false;
            loopCount = 1;
            playCount = 0;
        }
        if (GifTexture is not null) DestroyImmediate(GifTexture);
        GifTexture = null;
        isrender = false;
    }

    protected override void OnUpdate()
    {
        Pinch();
        PlayGif();
    }

    protected override void OnDestroyed()
    {
        // A decode step under way is the last one; the decoder and the event go only once the thread has ended,
        // which the reaper waits for: the frame waits neither on a decode step nor on its lock. The decoder
        // stays in place until then, since the step reads it.
        // The hand-over captures no field: the reaper must not keep the destroyed player, and with it the
        // scene it was in, reachable.
        _threadIsCanceled = true;
        var thread = _decodeThread;
        var wake = _wh;
        var decoder = m_gifStream;
        _decodeThread = null;
        giffile = null;
        wake.Set();
        Reaper.Run("GIF decoder", () =>
        {
            thread?.Join();
            wake.Dispose();
            decoder?.Dispose();
        });
        if (GifTexture is not null) DestroyImmediate(GifTexture);
        GifTexture = null;
        isrender = false;
    }

    // Loading

    private IEnumerator LoadGif()
    {
        var request = Request.Get(Request.FileScheme + m_path);
        yield return request.Send();
        // A missing or unreadable file shows up as missing bytes.
        giffile = request.Bytes;
        GifClear();
        if (giffile is not { Length: > 0 })
        {
            ReportToSession("onLoadFail", Comm.LoadFailure.Explain(m_path, request.Error ?? $"{m_path} is empty"));
            request.Dispose();
            yield break;
        }
        try
        {
            m_gifStream = new GifDecoder(giffile);
            LoadGifStream(onLoad: true);
        }
        // Whatever fails here, the session gets its one report.
        catch (Exception e)
        {
            Log.Error("LoadGif error " + e.Message);
            GifClear();
            ReleaseDecoder();
            ReportToSession("onLoadFail", $"{m_path}: not a GIF that can be shown: {e.Message}");
        }
        request.Dispose();
        yield return null;
    }

    // A failed load keeps nothing of the file: the content object may stay, hidden, until the next clear.
    private void ReleaseDecoder()
    {
        lock (_locker)
        {
            m_gifStream?.Dispose();
            m_gifStream = null;
        }
        giffile = null;
    }

    /// <summary>
    /// One decode step: up to and including the next image, or to the end of the data, where a pass ends.
    /// The first runs on the main thread while loading and shows the first image; the rest run on the decode
    /// thread with the lock held and never touch the texture or the session: a step still under way when the
    /// player is cleared or destroyed would otherwise make a texture from that thread that nothing frees.
    /// </summary>
    private void LoadGifStream(bool onLoad)
    {
        var decoder = m_gifStream!;
        while (decoder.HasMoreData)
        {
            switch (decoder.NextBlockKind)
            {
                case GifBlockKind.LoopExtension:
                    var loop = decoder.ReadLoopExtension();
                    isloop = loop.HasLoopCount;
                    // The file counts repeats after the first pass; this counts passes. 0 stays endless.
                    loopCount = loop.LoopCount != 0 ? loop.LoopCount + 1 : 0;
                    break;
                case GifBlockKind.Image:
                    NextFrame = CopyFrame(decoder.ReadImage());
                    decodedFrames++;
                    if (onLoad) RenderGif();
                    return;
                default:
                    decoder.SkipBlock();
                    break;
            }
        }
        // The end of a pass brings no new frame: the last image stays next, so it shows for twice its time.
        if (onLoad) RenderGif();
        if (isloop) decoder.Rewind();
        if (loopCount >= 1) playCount += 1;
    }

    private GifImage CopyFrame(GifImage image)
    {
        var pixels = spareFrame is { } spare && spare.Length == image.Pixels.Length ? spare : new uint[image.Pixels.Length];
        spareFrame = null;
        image.Pixels.CopyTo(pixels, 0);
        return new GifImage(pixels, image.Delay);
    }

    /// <summary>The first frame: shown, sized and reported once per load.</summary>
    private void RenderGif()
    {
        if (isrender) return;
        if (NextFrame is null) throw new GifFormatException("The GIF holds no image.");
        isrender = true;
        if (m_gifStream!.Version == "87a") loopCount = 0;
        lock (_locker)
        {
            CurrentFrame = NextFrame;
            UpdateTexture();
            shownFrame = decodedFrames;
            spareFrame = CurrentFrame.Value.Pixels;
            if (mt is not null) mt.MainTexture = GifTexture;
            delaytime = (float)CurrentFrame.Value.DisplayTime;
        }
        if (isloop)
        {
            if (loopCount != 0 && playCount >= loopCount) StopAnimation();
            else RequestDecode();
        }
        SendGifSizeScale();
        isLoaded = true;
    }

    private void SendGifSizeScale()
    {
        int w = m_gifStream!.Width, h = m_gifStream.Height;
        float aspect = (float)h / w;
        Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f * aspect);
        trackingStateController ??= SceneObject.Find("ImageTarget")?.GetComponent<TrackingStateController>();
        trackingStateController?.setAroScaleH(aspect);
        ReportToSession("onLoadFinished", null);
    }

    /// <summary>Writes the current frame into the one texture, made at the GIF's logical size on first use.</summary>
    private void UpdateTexture()
    {
        if (CurrentFrame is not { } frame) return;
        if (GifTexture is null)
        {
            GifTexture = new Texture2D(m_gifStream!.Width, m_gifStream.Height, TextureFormat.ARGB32, mipmaps: false)
            {
                Name = "GifTexture",
                // Released by GifClear only, never by the engine's release of unreferenced assets.
                HideFlags = HideFlags.HideAndDontSave,
            };
            GifTexture.Compress(false);
        }
        GifTexture.SetPixels32(frame.Pixels);
        GifTexture.Apply(false);
    }

    // Playing

    private void PlayGif()
    {
        // Frames advance only while the content is shown, and from the first frame it is shown in: the time
        // before that frame (a long one on a loaded machine) was not spent on screen and must not cut the
        // picture's own time short.
        bool shown = isLoaded && GetComponent<Renderer>() is { Enabled: true };
        bool justShown = shown && !shownLastFrame;
        shownLastFrame = shown;
        if (!shown) return;
        if (!justShown) mTime += Clock.DeltaTime;
        lock (_locker)
        {
            if (mTime < delaytime) return;
            if (decodeFailed)
            {
                StopAnimation();
                return;
            }
            if (decodeRequested) return;
            mTime = 0f;
            CurrentFrame = NextFrame;
            if (isloop)
            {
                if (loopCount != 0 && playCount >= loopCount) StopAnimation();
                else RequestDecode();
            }
            if (CurrentFrame is not { } current) return;
            delaytime = (float)current.DisplayTime;
            if (decodedFrames == shownFrame) return;
            UpdateTexture();
            shownFrame = decodedFrames;
            // Uploaded: the texture holds its own copy, so these pixels can take the next frame.
            spareFrame = current.Pixels;
        }
    }

    private void RequestDecode()
    {
        decodeRequested = true;
        _wh.Set();
    }

    private void StopAnimation()
    {
        isLoaded = false;
        _threadIsCanceled = true;
        _wh.Set();
    }

    // Decode thread

    private void StartDecodeThread()
    {
        if (_decodeThread is { IsAlive: true }) return;
        _threadIsCanceled = false;
        var thread = new Thread(FrameDataThread) { IsBackground = true };
        thread.Name = "gifDecoder" + thread.ManagedThreadId;
        _decodeThread = thread;
        thread.Start();
    }

    private void FrameDataThread()
    {
        try
        {
            while (true)
            {
                _wh.WaitOne();
                if (_threadIsCanceled) break;
                lock (_locker)
                {
                    if (m_gifStream is not null) LoadGifStream(onLoad: false);
                    decodeRequested = false;
                }
            }
        }
        catch (Exception e)
        {
            decodeFailed = true;
            Log.Error("gif decode thread ended: " + e.Message);
        }
        finally
        {
            _threadIsCanceled = true;
        }
    }

    // Pinch, as the single picture has it

    private void Pinch()
    {
        if (Input.TouchCount != 2 || trackingStateController is not { isTracking: false }) return;
        if (Transform.Parent is not { } parent) return;
        if (PinchScale.Track(parent, ref touchDown2Finger1, ref touchDown2Finger2, ref lastScale) is { } change)
            PinchScale.Apply(parent, lastScale + change * 0.001f);
    }

    private static void ReportToSession(string operation, string? arg) => SceneObject.Find("MessageCenter")?.Call(operation, arg);
}
