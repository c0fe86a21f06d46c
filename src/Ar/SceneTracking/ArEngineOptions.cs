using ArView.Ar.Tracking;
using ArView.Ar.Virtual;
using ArView.Media.Camera;

namespace ArView.Ar.SceneTracking;

/// <summary>How the AR engine starts: which camera, and for the virtual camera what it looks at. The app fills it from its command line.</summary>
public sealed record ArEngineOptions
{
    /// <summary>"virtual", "file:PATH", "device" or "device:N"; anything else fails with INIT_DEVICE_NOT_SUPPORTED.</summary>
    public string Camera { get; init; } = "virtual";

    /// <summary>The poster picture of the virtual camera; null for the first demo poster under the assets folder.</summary>
    public string? PosterPath { get; init; }

    /// <summary>The poster's printed width in metres.</summary>
    public float PosterWidth { get; init; } = 0.2f;

    /// <summary>"orbit", "still" or the path of a tour file.</summary>
    public string Tour { get; init; } = "orbit";

    /// <summary>A tour the app drives itself (a measurement moving the device from cell to cell); wins over <see cref="Tour"/>.</summary>
    public DeviceTour? CustomTour { get; init; }

    /// <summary>No sensor noise and no motion blur in the virtual camera.</summary>
    public bool Clean { get; init; }

    /// <summary>Where to write one JSON line per camera frame; null for none.</summary>
    public string? PoseLogPath { get; init; }

    /// <summary>
    /// The camera's video mode; null for its own: the virtual camera's default, a file's or a device's own
    /// picture and aspect (at most <see cref="VideoMode.MaxSourceWidth"/> wide).
    /// </summary>
    public VideoMode? VideoMode { get; init; }

    /// <summary>Tracker settings; null for the measured defaults.</summary>
    public TrackerOptions? Tracker { get; init; }
}
