using ArView.Ar.Cameras;
using ArView.Media.Camera;

namespace ArView.Module.Tests.Support;

/// <summary>A camera device that shows whatever frame the test puts in front of it, one per AR update.</summary>
internal sealed class StillCamera(CameraFrame frame) : CameraDevice
{
    private long count;

    public CameraFrame Frame { get; set; } = frame;

    public override string Description => "still camera";

    protected override void OnInit() { }

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override void OnDeinit() { }

    protected override CapturedFrame? OnTakeFrame()
    {
        count++;
        return new CapturedFrame(Frame with { Number = count, Time = count / 30.0 });
    }
}
