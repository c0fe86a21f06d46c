using ArView.Media.Camera;

namespace ArView.Ar.Cameras;

/// <summary>A camera device over a frame source of the media layer: a video file or a device camera.</summary>
public sealed class FrameSourceCamera : CameraDevice
{
    private readonly IFrameSource source;

    public FrameSourceCamera(IFrameSource source)
    {
        this.source = source;
    }

    public IFrameSource Source => source;

    public override string Description => source.Description;

    /// <summary>Without a chosen mode a file or a device keeps its own picture and aspect.</summary>
    public override bool KeepsSourceMode => true;

    protected override void OnPrepare() => Open();

    protected override void OnInit()
    {
        if (!source.IsOpen) Open();
    }

    private void Open()
    {
        source.Open(RequestedVideoMode);
        SetDeliveredMode(source.Mode);
    }

    protected override void OnStart() => source.Start();

    protected override void OnStop() => source.Stop();

    protected override void OnDeinit() => source.Close();

    protected override CapturedFrame? OnTakeFrame() => source.TakeFrame() is { } frame ? new CapturedFrame(frame) : null;
}
