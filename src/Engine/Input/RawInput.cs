using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// What the window system reports for one frame: the pointer over the device screen (pixels, origin
/// bottom-left), its buttons, the wheel, keys held, and real touches where the window system has them.
/// </summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    /// <summary>Whether the pointer is over the device screen.</summary>
    public bool MouseInScreen = true;
    public bool LeftButton, RightButton, MiddleButton;
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel;
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>Real touches, already in device-screen pixels, by finger id.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    /// <summary>Seconds since start-up at which this input was read.</summary>
    public double Time;

    public bool Control => KeysDown.Contains(Key.LeftControl) || KeysDown.Contains(Key.RightControl);

    public void CopyFrom(RawInput other)
    {
        MousePosition = other.MousePosition;
        MouseInScreen = other.MouseInScreen;
        LeftButton = other.LeftButton;
        RightButton = other.RightButton;
        MiddleButton = other.MiddleButton;
        Wheel = other.Wheel;
        KeysDown.Clear();
        KeysDown.UnionWith(other.KeysDown);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Time = other.Time;
    }
}
