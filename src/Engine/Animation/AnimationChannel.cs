using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// One animated property of one target: key times (seconds, increasing) and values, 3 floats per key for
/// translation and scale, 4 (x, y, z, w) for rotation. Cubic-spline channels hold three values per key:
/// in-tangent, value, out-tangent. Immutable once made, so clips are shared between template copies.
/// </summary>
public sealed class AnimationChannel
{
    /// <param name="weights">For <see cref="AnimationPath.Weights"/>: the number of morph weights per key.</param>
    public AnimationChannel(int target, AnimationPath path, AnimationInterpolation interpolation, float[] times, float[] values, int weights = 0)
    {
        if (path == AnimationPath.Weights && weights <= 0) throw new ArgumentException("a weights channel needs its number of weights");
        int width = path switch { AnimationPath.Rotation => 4, AnimationPath.Weights => weights, _ => 3 };
        int perKey = interpolation == AnimationInterpolation.CubicSpline ? 3 * width : width;
        if (times.Length == 0) throw new ArgumentException("a channel needs at least one key");
        if (values.Length != times.Length * perKey)
            throw new ArgumentException($"{times.Length} keys need {times.Length * perKey} values, not {values.Length}");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("key times must not decrease");
        Target = target;
        Path = path;
        Interpolation = interpolation;
        Times = times;
        Values = values;
        Width = width;
    }

    /// <summary>Index of the target in the animator's target list.</summary>
    public int Target { get; }
    public AnimationPath Path { get; }
    public AnimationInterpolation Interpolation { get; }
    public IReadOnlyList<float> Times { get; }
    internal float[] Values { get; }
    /// <summary>Values per key: 3, 4 for rotations, the number of weights for morph weights.</summary>
    public int Width { get; }

    public float EndTime => Times[^1];

    /// <summary>The value at <paramref name="time"/> (clamped to the keys) as a 4-vector (w unused for 3-wide paths).</summary>
    public Vector4 Sample(float time)
    {
        var times = (float[])Times;
        int last = times.Length - 1;
        if (time <= times[0]) return Key(0);
        if (time >= times[last]) return Key(last);
        int k = Array.BinarySearch(times, time);
        if (k < 0) k = ~k - 1;
        // Equal key times (a jump) resolve to the later key.
        while (k < last && times[k + 1] <= time) k++;
        if (k >= last) return Key(last);
        float t0 = times[k], t1 = times[k + 1], dt = t1 - t0;
        float s = dt > 0 ? (time - t0) / dt : 1f;
        switch (Interpolation)
        {
            case AnimationInterpolation.Step:
                return Key(k);
            case AnimationInterpolation.CubicSpline:
            {
                var p0 = Part(k, 1);
                var m0 = Part(k, 2) * dt;
                var p1 = Part(k + 1, 1);
                var m1 = Part(k + 1, 0) * dt;
                float s2 = s * s, s3 = s2 * s;
                var v = (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1;
                return Path == AnimationPath.Rotation ? Normalised(v) : v;
            }
            default:
            {
                var a = Key(k);
                var b = Key(k + 1);
                if (Path != AnimationPath.Rotation) return Vector4.Lerp(a, b, s);
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), s);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
        }
    }

    private static Vector4 Normalised(Vector4 v) => v.LengthSquared() > 1e-20f ? Vector4.Normalize(v) : new Vector4(0, 0, 0, 1);

    /// <summary>A weights channel's weights at <paramref name="time"/> (clamped to the keys), into the first <see cref="Width"/> of <paramref name="into"/>.</summary>
    public void SampleWeights(float time, Span<float> into)
    {
        var times = (float[])Times;
        int last = times.Length - 1;
        bool cubic = Interpolation == AnimationInterpolation.CubicSpline;
        int stride = cubic ? 3 * Width : Width;
        int valueAt(int key) => key * stride + (cubic ? Width : 0);
        if (time <= times[0] || time >= times[last] || last == 0)
        {
            Values.AsSpan(valueAt(time <= times[0] ? 0 : last), Width).CopyTo(into);
            return;
        }
        int k = Array.BinarySearch(times, time);
        if (k < 0) k = ~k - 1;
        while (k < last && times[k + 1] <= time) k++;
        if (k >= last || Interpolation == AnimationInterpolation.Step)
        {
            Values.AsSpan(valueAt(Math.Min(k, last)), Width).CopyTo(into);
            return;
        }
        float t0 = times[k], dt = times[k + 1] - t0, s = dt > 0 ? (time - t0) / dt : 1f;
        for (int i = 0; i < Width; i++)
        {
            float a = Values[valueAt(k) + i], b = Values[valueAt(k + 1) + i];
            if (!cubic) { into[i] = a + (b - a) * s; continue; }
            float m0 = Values[k * stride + 2 * Width + i] * dt, m1 = Values[(k + 1) * stride + i] * dt;
            float s2 = s * s, s3 = s2 * s;
            into[i] = (2 * s3 - 3 * s2 + 1) * a + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * b + (s3 - s2) * m1;
        }
    }

    /// <summary>The key's value (for cubic splines, the value between its tangents).</summary>
    private Vector4 Key(int key) => Interpolation == AnimationInterpolation.CubicSpline ? Part(key, 1) : Part(key, 0);

    private Vector4 Part(int key, int part)
    {
        int stride = Interpolation == AnimationInterpolation.CubicSpline ? 3 * Width : Width;
        int at = key * stride + part * Width;
        return Width == 4
            ? new Vector4(Values[at], Values[at + 1], Values[at + 2], Values[at + 3])
            : new Vector4(Values[at], Values[at + 1], Values[at + 2], 0f);
    }
}
