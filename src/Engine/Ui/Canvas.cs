namespace ArView.Engine;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view in device-screen pixels.</summary>
    ScreenOverlay,
    /// <summary>Drawn in the scene: its rectangle lies in the object's x–y plane, one unit per rectangle unit.</summary>
    World,
}

/// <summary>The root of a UI tree. Its descendants with rectangle transforms and graphics are laid out and drawn within it.</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode = CanvasMode.ScreenOverlay;
    /// <summary>Higher orders draw later (on top) and are hit first.</summary>
    public int SortOrder;
}
