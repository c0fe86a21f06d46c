using System.Numerics;
using ArView.Ar.Virtual;

namespace ArView.App.Reach;

/// <summary>
/// The device of a reach measurement: held still at one viewpoint after another, then following the orbit
/// tour scaled to the picture's printed width (the orbit is laid out round a 0.2 m poster). Main thread only.
/// </summary>
public sealed class ReachTour : DeviceTour
{
    private const float OrbitPosterWidth = 0.2f;
    private readonly OrbitTour orbit = new();
    private DevicePose held = new(new Vector3(0, 0.35f, 0), Vector3.Zero, Vector3.UnitZ);
    private float orbitScale;
    private bool orbiting;
    private double orbitFrom = double.NaN;

    /// <summary>The device at a distance from the picture's centre, looking at it from an elevation and a side.</summary>
    public static DevicePose Viewpoint(ReachPlan.Cell cell)
    {
        double e = cell.Elevation * Math.PI / 180, az = cell.Azimuth * Math.PI / 180;
        double level = cell.Distance * Math.Cos(e);
        // As the orbit counts it: 0 beyond the bottom edge (-z), 90 beyond the right edge (+x, the reading direction).
        var position = new Vector3((float)(level * Math.Sin(az)), (float)(cell.Distance * Math.Sin(e)), (float)(-level * Math.Cos(az)));
        // Up points away from the device along the desk, so the picture reads upright from the bottom edge.
        var up = new Vector3((float)-Math.Sin(az), 0, (float)Math.Cos(az));
        return new DevicePose(position, Vector3.Zero, up);
    }

    public void Hold(DevicePose pose)
    {
        held = pose;
        orbiting = false;
    }

    /// <summary>Starts the orbit from its beginning at the next sample.</summary>
    public void Orbit(float posterWidth)
    {
        orbitScale = posterWidth / OrbitPosterWidth;
        orbiting = true;
        orbitFrom = double.NaN;
    }

    public override DevicePose Sample(double seconds)
    {
        if (!orbiting) return held;
        if (double.IsNaN(orbitFrom)) orbitFrom = seconds;
        var p = orbit.Sample(Math.Max(0, seconds - orbitFrom));
        return new DevicePose(p.Position * orbitScale, p.Look * orbitScale, p.Up);
    }
}
