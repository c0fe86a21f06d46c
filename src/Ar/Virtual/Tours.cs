using System.Numerics;

namespace ArView.Ar.Virtual;

/// <summary>The tours the command line names: "orbit", "still" or the path of a tour file.</summary>
public static class Tours
{
    /// <summary>Looks straight down at the poster from 0.35 m, its top edge at the top of the screen.</summary>
    public static DeviceTour Still() =>
        new KeyframeTour([(0, new DevicePose(new Vector3(0, 0.35f, 0), Vector3.Zero, Vector3.UnitZ))]);

    /// <summary>The tour named by <paramref name="tourText"/>; throws <see cref="FormatException"/> for a bad tour file.</summary>
    public static DeviceTour Create(string? tourText) => (tourText ?? "orbit").Trim() switch
    {
        "" or "orbit" => new OrbitTour(),
        "still" => Still(),
        var path => KeyframeTour.Load(path),
    };
}
