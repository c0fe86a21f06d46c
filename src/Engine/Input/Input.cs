using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Input as the module sees it, fixed for the frame: touches (real, or made from the mouse), the pointer,
/// its buttons, the pointer axes (movement since the last frame, in pixels) and the keyboard.
/// </summary>
public static class Input
{
    private static TouchEmulator emulator = new();
    private static readonly List<Touch> touches = new();
    private static readonly RawInput current = new();
    private static readonly RawInput previous = new();
    private static Vector2 pointerDelta;

    public static int TouchCount => touches.Count;

    public static Touch GetTouch(int index) => touches[index];

    public static IReadOnlyList<Touch> Touches => touches;

    public static Vector2 MousePosition => current.MousePosition;

    public static bool MouseInScreen => current.MouseInScreen;

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta => pointerDelta;

    public static float MouseWheel => current.Wheel;

    /// <summary>"Mouse X" and "Mouse Y": the pointer's movement since the last frame.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => pointerDelta.X,
        "Mouse Y" => pointerDelta.Y,
        _ => 0f,
    };

    public static bool GetMouseButton(int button) => Button(current, button);
    public static bool GetMouseButtonDown(int button) => Button(current, button) && !Button(previous, button);
    public static bool GetMouseButtonUp(int button) => !Button(current, button) && Button(previous, button);

    private static bool Button(RawInput input, int button) => button switch
    {
        0 => input.LeftButton, 1 => input.RightButton, 2 => input.MiddleButton, _ => false,
    };

    public static bool GetKey(Key key) => current.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => current.KeysDown.Contains(key) && !previous.KeysDown.Contains(key);
    public static bool GetKeyUp(Key key) => !current.KeysDown.Contains(key) && previous.KeysDown.Contains(key);

    /// <summary>True when any key or button changed state this frame.</summary>
    public static bool AnyKeyDown => current.KeysDown.Except(previous.KeysDown).Any() || GetMouseButtonDown(0);

    internal static void Update(RawInput raw)
    {
        previous.CopyFrom(current);
        current.CopyFrom(raw);
        pointerDelta = current.MousePosition - previous.MousePosition;
        emulator.Update(current, touches);
    }

    internal static void Reset()
    {
        emulator = new TouchEmulator();
        touches.Clear();
        previous.CopyFrom(new RawInput());
        current.CopyFrom(new RawInput());
        pointerDelta = Vector2.Zero;
    }
}
