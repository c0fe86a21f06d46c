using ArView.Ar.SceneTracking;
using ArView.Ar.Tests.Support;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Engine;

/// <summary>The leases on the virtual camera's pooled frames as the AR engine takes them, one a frame.</summary>
public sealed class FrameLeaseTests : ArEngineTest
{
    [Fact]
    public void The_engine_holds_the_newest_frame_until_the_next_and_a_frame_a_handler_leased_is_never_refilled()
    {
        BuildScene();
        Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still" }));
        var frames = new List<CameraFrame>();
        CameraFrame? kept = null;
        ArEngine.FrameArrived += frame =>
        {
            frames.Add(frame);
            kept ??= frame.Retain();
        };
        FramesUntil(() => frames.Count >= 8);

        var latest = ArEngine.LatestFrame!;
        Assert.Same(frames[^1], latest);
        Assert.Equal(1, latest.Lease!.Holders);
        // Each frame before the newest went back when the next came, but the one the handler kept.
        Assert.All(frames.Skip(1).SkipLast(1), f => Assert.Equal(0, f.Lease!.Holders));
        Assert.Equal(1, kept!.Lease!.Holders);
        // Later frames are developed into the buffers given back, never into the kept one.
        Assert.DoesNotContain(frames.Skip(1), f => ReferenceEquals(f.Rgba, kept.Rgba));
        Assert.Contains(frames.Skip(1), f => frames.Any(g => !ReferenceEquals(g, f) && ReferenceEquals(g.Rgba, f.Rgba)));

        kept.Release();
        ArEngine.Deinitialize();
        Assert.Equal(0, latest.Lease.Holders);
        Assert.Null(ArEngine.LatestFrame);
    }
}
