using ArView.Ar.Cameras;
using ArView.Media.Camera;

namespace ArView.Module.Tests.Support;

/// <summary>A camera device that gives a small grey frame at every AR update while it runs.</summary>
internal sealed class FlatCamera : CameraDevice
{
    private long count;

    public override string Description => "flat test camera";

    protected override void OnInit() { }

    protected override void OnStart() { }

    protected override void OnStop() { }

    protected override void OnDeinit() { }

    protected override CapturedFrame? OnTakeFrame()
    {
        var rgba = new byte[64 * 48 * 4];
        Array.Fill(rgba, (byte)128);
        return new CapturedFrame(new CameraFrame(64, 48, rgba, count / 30.0, CameraIntrinsics.FromVerticalFov(64, 48, 45)) { Number = ++count });
    }
}
