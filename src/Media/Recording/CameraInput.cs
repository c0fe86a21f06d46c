using ArView.Engine;

namespace ArView.Media.Recording;

using Camera = ArView.Engine.Camera;

/// <summary>
/// Feeds what cameras show to a recorder: a camera of its own for each, copying the source camera's view
/// each frame, draws into an off-screen target of the recording's size (drawn at that size, not scaled from
/// the screen) and the target is read back at the end of the frame. Only frames that start a new frame
/// period of the recording are drawn and read. A source is looked up each frame, so a recording can follow
/// the main camera from one scene to the next; a source camera that is gone is let go, and with it the
/// scene it belonged to. Main thread only.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Recorder recorder;
    private readonly RealtimeClock clock;
    private readonly Func<Camera?>[] sources;
    private readonly Camera[] lenses;
    private readonly RenderTarget target;
    private readonly Action beforeRender, endOfFrame;
    private long nextPeriod;
    private double captureTime = double.NaN;
    private byte[]? frame;
    private bool disposed;

    public CameraInput(Mp4Recorder recorder, RealtimeClock clock, params Camera[] cameras)
        : this(recorder, clock, cameras.Select(Held).ToArray())
    {
    }

    /// <param name="cameras">Each gives the camera to draw this frame, or null for none.</param>
    public CameraInput(Mp4Recorder recorder, RealtimeClock clock, params Func<Camera?>[] cameras)
    {
        if (cameras.Length == 0) throw new ArgumentException("a camera input needs a camera", nameof(cameras));
        this.recorder = recorder;
        this.clock = clock;
        sources = cameras;
        target = new RenderTarget(recorder.Settings.Width, recorder.Settings.Height) { Name = "Recording target" };
        target.HideFlags = HideFlags.DontUnloadUnusedAsset;
        lenses = new Camera[cameras.Length];
        for (int i = 0; i < cameras.Length; i++)
        {
            var lens = new SceneObject($"Recording Camera {i}");
            SceneObject.KeepAcrossScenes(lens);
            lenses[i] = lens.AddComponent<Camera>();
            lenses[i].TargetTexture = target;
            lenses[i].Enabled = false;
        }
        beforeRender = BeforeRender;
        endOfFrame = EndOfFrame;
        Runtime.AddHook(FrameStage.BeforeRender, beforeRender);
        Runtime.AddHook(FrameStage.EndOfFrame, endOfFrame);
    }

    /// <summary>The camera until it is destroyed, then nothing: holding it would hold its whole scene.</summary>
    private static Func<Camera?> Held(Camera camera)
    {
        Camera? held = camera;
        return () => held is not null && EngineObject.Exists(held) ? held : held = null;
    }

    /// <summary>Frames read back and handed to the recorder.</summary>
    public long FramesCaptured { get; private set; }

    private void BeforeRender()
    {
        double now = clock.Timestamp;
        captureTime = double.NaN;
        bool due = now * recorder.Settings.FrameRate >= nextPeriod;
        if (due)
        {
            nextPeriod = (long)Math.Floor(now * recorder.Settings.FrameRate) + 1;
            // When the encoder has every buffer the frame is dropped (and counted) before it costs a drawing.
            frame ??= recorder.RentFrame();
        }
        bool any = false;
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i]();
            bool draw = due && frame is not null && source is not null && EngineObject.Exists(source) && source.IsActiveAndEnabled;
            lenses[i].Enabled = draw;
            if (!draw) continue;
            Follow(lenses[i], source!, i);
            any = true;
        }
        if (any) captureTime = now;
    }

    private static void Follow(Camera lens, Camera source, int order)
    {
        lens.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        lens.FieldOfView = source.FieldOfView;
        lens.NearClipPlane = source.NearClipPlane;
        lens.FarClipPlane = source.FarClipPlane;
        // The screen's proportions, which the recording's size keeps up to rounding.
        lens.Aspect = source.Aspect;
        lens.BackgroundColor = source.BackgroundColor;
        lens.ClearFlags = order == 0 ? CameraClearFlags.SolidColor : source.ClearFlags;
        lens.CullingMask = source.CullingMask;
        lens.Rect = source.Rect;
        lens.Depth = source.Depth;
    }

    private void EndOfFrame()
    {
        if (double.IsNaN(captureTime)) return;
        foreach (var lens in lenses) lens.Enabled = false;
        double time = captureTime;
        captureTime = double.NaN;
        var filled = frame!;
        frame = null;
        target.ReadPixels(filled);
        recorder.CommitFrame(filled, time);
        FramesCaptured++;
    }

    /// <summary>Stops feeding frames; the recording's video lasts until now.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.RemoveHook(FrameStage.BeforeRender, beforeRender);
        Runtime.RemoveHook(FrameStage.EndOfFrame, endOfFrame);
        recorder.EndVideo(clock.Timestamp);
        if (frame is not null) recorder.ReturnFrame(frame);
        frame = null;
        foreach (var lens in lenses)
            if (EngineObject.Exists(lens)) EngineObject.DestroyImmediate(lens.SceneObject);
        EngineObject.DestroyImmediate(target);
    }
}
