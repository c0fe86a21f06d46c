namespace ArView.Engine;

/// <summary>What the pointer did over the host's panel.</summary>
public enum PanelPointerKind { Down, Up, Move, Wheel }
