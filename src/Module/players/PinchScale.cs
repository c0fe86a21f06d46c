using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The two-finger scale that pictures, galleries and GIFs share while they are screen-fixed: the content's
/// parent goes from half to full size and keeps a mirrored axis mirrored.
/// </summary>
internal static class PinchScale
{
    /// <summary>
    /// Records the start of a pinch when touch 1 begins, and gives the change in finger distance since then,
    /// or null when neither finger moved this frame. Call only with exactly two touches.
    /// </summary>
    public static float? Track(Transform parent, ref Vector2 startFinger1, ref Vector2 startFinger2, ref float lastScale)
    {
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (second.Phase == TouchPhase.Began)
        {
            startFinger1 = first.Position;
            startFinger2 = second.Position;
            lastScale = MathF.Abs(parent.LocalScale.X);
        }
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved) return null;
        return Vector2.Distance(second.Position, first.Position) - Vector2.Distance(startFinger2, startFinger1);
    }

    /// <summary>Sets the parent's scale to <paramref name="scale"/>, held to [0.5, 1], keeping its mirroring.</summary>
    public static void Apply(Transform parent, float scale)
    {
        float s = Math.Clamp(scale, 0.5f, 1f);
        var current = parent.LocalScale;
        parent.LocalScale = current.X < 0f ? new Vector3(-s, s, s)
            : current.Z < 0f ? new Vector3(s, s, -s)
            : new Vector3(s);
    }
}
