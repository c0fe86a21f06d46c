using System.Numerics;
using ArView.Engine;

namespace ArView.Ar.Virtual;

/// <summary>
/// Lets the user take the virtual device over from its tour: W/S and the up/down arrows move it along its
/// view and its up direction, A/D and the left/right arrows sideways, Q/E turn it about the vertical.
/// The first steering key ends the tour; the device stays where the user leaves it.
/// </summary>
public sealed class KeyboardSteering
{
    public const float Speed = 0.3f;
    public const float TurnSpeed = 60f;

    private static readonly Key[] SteeringKeys =
        [Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E, Key.Up, Key.Down, Key.Left, Key.Right];

    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;

    /// <summary>True once the user has pressed a steering key.</summary>
    public bool Engaged { get; private set; }

    /// <summary>The pose the user has steered to; <paramref name="current"/> is where the tour has the device now.</summary>
    public DevicePose Step(DevicePose current, float deltaSeconds)
    {
        if (!Engaged)
        {
            if (!SteeringKeys.Any(Input.GetKey)) return current;
            Engaged = true;
            position = current.Position;
            rotation = current.Rotation;
        }
        float move = Speed * deltaSeconds;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Axes.Up, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        if (Input.GetKey(Key.W)) position += forward * move;
        if (Input.GetKey(Key.S)) position -= forward * move;
        if (Input.GetKey(Key.Up)) position += up * move;
        if (Input.GetKey(Key.Down)) position -= up * move;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) position += right * move;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) position -= right * move;
        float turn = 0;
        if (Input.GetKey(Key.E)) turn += TurnSpeed * deltaSeconds;
        if (Input.GetKey(Key.Q)) turn -= TurnSpeed * deltaSeconds;
        if (turn != 0) rotation = Quaternion.Normalize(Rotations.AngleAxis(turn, Axes.Up) * rotation);
        return DevicePose.FromRotation(position, rotation);
    }

    public void Release() => Engaged = false;
}
