using ArView.Engine;
using System.Numerics;

namespace ArView.Ar.Virtual;

/// <summary>
/// The default tour, a 60 s loop: the device approaches the poster, circles it once at varied distances and
/// tilts, looks away from it, comes back and withdraws to where it began. Keys are given as distance,
/// elevation above the desk and azimuth around the poster, and interpolated smoothly (Catmull-Rom); a
/// small hand tremor is laid over the result.
/// </summary>
public sealed class OrbitTour : DeviceTour
{
    public const double Period = 60;

    /// <summary>Time, distance (m), elevation and azimuth (degrees), look point on the desk (x, z, metres), roll (degrees).</summary>
    private readonly record struct Key(double T, float R, float Elevation, float Azimuth, float LookX, float LookZ, float Roll);

    // Azimuth 0 looks at the poster from beyond its bottom edge, so the poster reads upright.
    private static readonly Key[] Keys =
    [
        new(0, 1.00f, 35, -25, 0.35f, 0.25f, 0),
        new(4, 0.75f, 45, -15, 0.05f, 0.02f, 0),
        new(8, 0.45f, 55, 0, 0, 0, 0),
        new(12, 0.35f, 65, 30, 0, 0, 5),
        new(16, 0.50f, 45, 75, 0, 0, 0),
        new(20, 0.30f, 75, 120, 0, 0, -8),
        new(24, 0.55f, 40, 170, 0, 0, 0),
        new(28, 0.40f, 60, 220, 0, 0, 6),
        new(32, 0.28f, 80, 270, 0, 0, 0),
        new(36, 0.45f, 50, 320, 0, 0, 0),
        new(40, 0.45f, 50, 360, 0, 0, 0),
        new(43, 0.45f, 45, 370, 0.60f, 0.10f, 0),
        new(47, 0.50f, 30, 375, 0.90f, -0.20f, 0),
        new(51, 0.45f, 50, 365, 0, 0, 0),
        new(55, 0.60f, 45, 350, 0.02f, 0, 0),
        new(60, 1.00f, 35, 335, 0.35f, 0.25f, 0),
    ];

    /// <summary>Without the hand tremor the tour is exactly its keys (for tests).</summary>
    public bool Tremor { get; init; } = true;

    public override DevicePose Sample(double seconds)
    {
        double t = seconds % Period;
        if (t < 0) t += Period;
        int i = 0;
        while (i < Keys.Length - 2 && Keys[i + 1].T <= t) i++;
        var k1 = Keys[i];
        var k2 = Keys[i + 1];
        float f = (float)((t - k1.T) / (k2.T - k1.T));
        var k0 = Neighbour(i - 1);
        var k3 = Neighbour(i + 2);
        float r = Spline(k0.R, k1.R, k2.R, k3.R, f);
        float elevation = Spline(k0.Elevation, k1.Elevation, k2.Elevation, k3.Elevation, f);
        float azimuth = Spline(k0.Azimuth, k1.Azimuth, k2.Azimuth, k3.Azimuth, f);
        var look = new Vector3(Spline(k0.LookX, k1.LookX, k2.LookX, k3.LookX, f), 0, Spline(k0.LookZ, k1.LookZ, k2.LookZ, k3.LookZ, f));
        float roll = Spline(k0.Roll, k1.Roll, k2.Roll, k3.Roll, f);
        if (Tremor)
        {
            double s = seconds;
            look += new Vector3((float)(0.0015 * Math.Sin(7.1 * s) + 0.0008 * Math.Sin(17.3 * s + 1)), 0,
                (float)(0.0015 * Math.Sin(5.3 * s + 2) + 0.0008 * Math.Sin(13.7 * s)));
            roll += (float)(0.3 * Math.Sin(3.7 * s));
        }
        return Pose(r, elevation, azimuth, look, roll);
    }

    /// <summary>Keys before the first and after the last continue the loop, one turn further round.</summary>
    private static Key Neighbour(int index)
    {
        int last = Keys.Length - 1; // the last key is the first one, a period later
        if (index < 0)
        {
            var k = Keys[last + index];
            return k with { T = k.T - Period, Azimuth = k.Azimuth - 360 };
        }
        if (index > last)
        {
            var k = Keys[index - last];
            return k with { T = k.T + Period, Azimuth = k.Azimuth + 360 };
        }
        return Keys[index];
    }

    private static float Spline(float p0, float p1, float p2, float p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>The device at a distance from the poster's centre, looking at a point on the desk.</summary>
    internal static DevicePose Pose(float distance, float elevationDegrees, float azimuthDegrees, Vector3 look, float rollDegrees)
    {
        float el = elevationDegrees * MathF.PI / 180, az = azimuthDegrees * MathF.PI / 180;
        var toPoster = new Vector3(-MathF.Sin(az), 0, MathF.Cos(az)); // level direction from the device to the poster
        var position = distance * (new Vector3(0, MathF.Sin(el), 0) - MathF.Cos(el) * toPoster);
        var forward = Vector3.Normalize(look - position);
        // Up along the desk away from the device, tilted with the view: never parallel to the view, even from straight above.
        var up = Vector3.Normalize(MathF.Sin(el) * toPoster + MathF.Cos(el) * Axes.Up);
        up = Vector3.Normalize(up - forward * Vector3.Dot(up, forward));
        var right = Vector3.Cross(up, forward);
        float roll = rollDegrees * MathF.PI / 180;
        return new DevicePose(position, look, MathF.Cos(roll) * up + MathF.Sin(roll) * right);
    }
}
