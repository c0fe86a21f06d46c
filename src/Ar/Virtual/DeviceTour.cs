namespace ArView.Ar.Virtual;

/// <summary>A path the virtual device follows while the user does not steer it.</summary>
public abstract class DeviceTour
{
    /// <summary>The device's pose <paramref name="seconds"/> after the camera started.</summary>
    public abstract DevicePose Sample(double seconds);
}
