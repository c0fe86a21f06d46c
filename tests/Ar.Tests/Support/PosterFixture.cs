using ArView.Ar.Tracking;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Support;

/// <summary>The first demo poster, 40 cm wide, on the synthetic desk, shared by the tracker tests.</summary>
public sealed class PosterFixture : IDisposable
{
    public const float Width = 0.4f;

    public PosterFixture()
    {
        using var poster = Posters.Demo(1);
        Scene = new SyntheticScene(poster, Width);
        Png = Scene.PosterPng();
    }

    public SyntheticScene Scene { get; }

    public byte[] Png { get; }

    public CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromVerticalFov(640, 480, 50);

    /// <summary>A tracker that detects on the calling thread, so that a test sees the same result every run.</summary>
    public ImageTargetTracker SyncTracker(string id = "poster1")
    {
        var tracker = new ImageTargetTracker(new TrackerOptions { DetectOnWorker = false });
        tracker.AddTarget(id, Png, Width);
        tracker.Start();
        return tracker;
    }

    public CameraFrame Render(TargetPose pose, ViewConditions? conditions = null, long number = 0) =>
        Scene.Render(pose, Intrinsics, conditions: conditions, number: number, time: number / 30.0);

    public void Dispose() => Scene.Dispose();
}
