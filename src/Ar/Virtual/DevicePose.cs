using System.Numerics;
using ArView.Engine;

namespace ArView.Ar.Virtual;

/// <summary>
/// Where the hand-held device is and where it looks, in poster coordinates (metres; origin at the poster's
/// centre, +x along its width, +z towards its top edge, +y out of its printed face). <see cref="Up"/> is the
/// direction of the device's top edge, as the user holds it.
/// </summary>
public readonly record struct DevicePose(Vector3 Position, Vector3 Look, Vector3 Up)
{
    /// <summary>The device body's rotation: +z towards <see cref="Look"/>, +y as close to <see cref="Up"/> as it can be.</summary>
    public Quaternion Rotation => Rotations.LookRotation(Look - Position, Up);

    public static DevicePose FromRotation(Vector3 position, Quaternion rotation) =>
        new(position, position + Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Axes.Up, rotation));

    /// <summary>Linear between two poses; the look point and up direction move with the same fraction.</summary>
    public static DevicePose Lerp(DevicePose a, DevicePose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Vector3.Lerp(a.Look, b.Look, t),
        Vector3.Lerp(a.Up, b.Up, t));
}
