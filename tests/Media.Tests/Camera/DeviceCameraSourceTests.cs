using ArView.Media.Camera;

namespace ArView.Media.Tests.Camera;

public sealed class DeviceCameraSourceTests
{
    /// <summary>Through SDL3 for real: on a machine without cameras there is nothing to open; with some, an index past them fails the same way.</summary>
    [Fact]
    public void A_camera_that_is_not_there_fails_to_open_as_no_device()
    {
        var cameras = DeviceCameraSource.List();
        using var source = new DeviceCameraSource(cameras.Count);

        var error = Assert.Throws<FrameSourceException>(() => source.Open(VideoMode.Default));

        Assert.Equal(FrameSourceError.NoDevice, error.Error);
        Assert.False(source.IsOpen);
        Assert.Null(source.TakeFrame());
        Assert.All(cameras, c => Assert.False(c.IsFrontFacing && c.IsBackFacing));
    }
}
