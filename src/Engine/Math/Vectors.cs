using System.Numerics;

namespace ArView.Engine;

/// <summary>Vector helpers the module needs beyond System.Numerics.</summary>
public static class Vectors
{
    /// <summary>Linear interpolation with the fraction clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) =>
        Vector3.DistanceSquared(a, b) <= tolerance * tolerance;
}
