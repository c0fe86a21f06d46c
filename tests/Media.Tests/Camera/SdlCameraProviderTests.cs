using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Media.Tests.Camera;

public sealed class SdlCameraProviderTests
{
    /// <summary>Through SDL3 for real: the list is the system's, and a name that is not on it does not open.</summary>
    [Fact]
    public void The_systems_cameras_are_listed_and_a_camera_that_is_not_there_does_not_open()
    {
        var provider = new SdlCameraProvider();
        Assert.Equal(DeviceCameraSource.List().Select(c => (c.Name, c.IsFrontFacing)), provider.List().Select(c => (c.Name, c.IsFrontFacing)));

        var error = Assert.Throws<DeviceCameraException>(() => provider.Open("no such camera \u2603", 640, 480, 30));
        Assert.Contains("no such camera", error.Message);
        Assert.Throws<DeviceCameraException>(() => provider.Open("any", 0, 480, 30));
    }
}
