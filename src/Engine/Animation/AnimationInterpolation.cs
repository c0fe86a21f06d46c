namespace ArView.Engine;

/// <summary>How a channel's value runs between two key times.</summary>
public enum AnimationInterpolation { Linear, Step, CubicSpline }
