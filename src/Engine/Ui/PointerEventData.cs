using System.Numerics;

namespace ArView.Engine;

/// <summary>What a pointer event carries: where the pointer is and what it pressed, in device-screen pixels.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The pointer in the space of the canvas it is over (pixels for overlay canvases).</summary>
    public Vector2 CanvasPosition { get; internal set; }
    /// <summary>The object under the pointer.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public bool Dragging { get; internal set; }
    public int ClickCount { get; internal set; }
}
