using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// The pointer over the host's panel, in panel pixels with the origin at its top-left corner (the order of
/// the panel's pixel rows). An Up follows every Down, even when the button is released outside the panel.
/// Wheel carries the notches turned (positive away from the user).
/// </summary>
public readonly record struct PanelPointer(PanelPointerKind Kind, Vector2 Position, float Wheel = 0f);
