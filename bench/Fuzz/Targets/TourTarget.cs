/*
 * Parses the input as a tour and samples it at fixed times; a FormatException is a refusal, and a
 * tour that gets through the samples counts as accepted.
 */
using System.Text;
using ArView.Ar.Virtual;

namespace ArView.Fuzz.Targets;

/// <summary>Tour files through their parser, and the parsed tour sampled as the virtual camera would.</summary>
public sealed class TourTarget : FuzzTarget
{
    public override string Name => "tour";

    public override bool IsText => true;

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes("""
            {"t":0,"pos":[0,0.6,-0.4],"look":[0,0,0],"up":[0,1,0]}
            {"t":2.5,"pos":[0.3,0.5,-0.2],"look":[0,0,0],"up":[0,1,0]}

            {"t":5,"pos":[0,1,0.001],"look":[0,0,0],"up":[0,0,1]}
            """),
    ];

    public override bool IsRefusal(Exception e) => e is FormatException;

    public override bool Run(byte[] input)
    {
        var tour = KeyframeTour.Parse(Encoding.UTF8.GetString(input));
        // For the seed, with keys at 0, 2.5 and 5, these times fall before the start, on the first
        // key, inside both segments and far past the end.
        foreach (double t in new[] { -1.0, 0, 0.5, 3, 1e9, double.MaxValue })
            tour.Sample(t);
        return true;
    }
}
