using ArView.Ar.Cameras;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Support;

/// <summary>A camera device whose frames the test supplies, one per AR update while it runs.</summary>
public sealed class ScriptedCamera(Func<long, CameraFrame?> next) : CameraDevice
{
    private long count;

    public override string Description => "scripted camera";

    protected override void OnInit() { }

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override void OnDeinit() { }

    protected override CapturedFrame? OnTakeFrame() => next(count++) is { } frame ? new CapturedFrame(frame) : null;
}
