/*
 * Samples AnimationChannel objects built from short hand-written key arrays and compares the
 * results with values worked out by hand. The cases cover linear, step and cubic vector channels,
 * linear rotation, and the constructor's refusal of arrays that do not fit together. No bundle or
 * animator is involved, so a failure points to the channel itself.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

public class AnimationChannelTests : EngineTest
{
    /// <summary>
    /// Each key takes three floats for linear and step, but nine for a cubic spline: in-tangent,
    /// value, out-tangent.
    /// </summary>
    private static AnimationChannel Translation(AnimationInterpolation mode, float[] times, float[] values) =>
        new(0, AnimationPath.Translation, mode, times, values);

    [Theory]
    [InlineData("linear halfway", AnimationInterpolation.Linear, 0.5f, 1f)]
    [InlineData("linear before the first key holds it", AnimationInterpolation.Linear, -1f, 0f)]
    [InlineData("linear after the last key holds it", AnimationInterpolation.Linear, 9f, 1f)]
    [InlineData("linear in the second segment", AnimationInterpolation.Linear, 1.5f, 1.5f)]
    [InlineData("step holds the earlier key", AnimationInterpolation.Step, 0.99f, 0f)]
    [InlineData("step at a key takes it", AnimationInterpolation.Step, 1f, 2f)]
    public void Vector_channels_sample_as_their_interpolation_says(string row, AnimationInterpolation mode, float time, float expectedX)
    {
        // Keys at 0, 1, 2 seconds: x = 0, 2, 1.
        var channel = Translation(mode, [0f, 1f, 2f], [0, 0, 0, 2, 0, 0, 1, 0, 0]);
        // At 1.5 s the linear value lies midway between 2 and 1, giving 1.5; at 0.99 s step still
        // returns the first key's 0.
        Assert.True(MathF.Abs(channel.Sample(time).X - expectedX) < 1e-5f, $"{row}: x = {channel.Sample(time).X}");
    }

    [Fact]
    public void Cubic_spline_runs_through_its_keys_with_the_tangents_scaled_by_the_key_gap()
    {
        // Two keys two seconds apart, values 0 and 1, out-tangent of the first 0.5 per second, in-tangent of the second 0.
        float[] values = [0, 0, 0, /*v*/ 0, 0, 0, /*out*/ 0.5f, 0, 0, /*in*/ 0, 0, 0, /*v*/ 1, 0, 0, /*out*/ 0, 0, 0];
        var channel = Translation(AnimationInterpolation.CubicSpline, [0f, 2f], values);
        Assert.Equal(0f, channel.Sample(0f).X, 5);
        Assert.Equal(1f, channel.Sample(2f).X, 5);
        // Hermite at s = 0.5: p0 h00 + m0 h10 + p1 h01 + m1 h11, with m0 = 0.5 × 2 s.
        float expected = 0.125f * 1f + 0.5f * 1f;
        // This comes to 0.625. If the tangent were not multiplied by the two-second gap, the
        // result would be 0.5 × 0.125 + 0.5 = 0.5625, and the check would fail.
        Assert.Equal(expected, channel.Sample(1f).X, 5);
    }

    [Fact]
    public void Rotation_channels_slerp_and_stay_unit_length()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Rotation keys are four floats in x, y, z, w order; the first key is the identity.
        var channel = new AnimationChannel(0, AnimationPath.Rotation, AnimationInterpolation.Linear, [0f, 1f],
            [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W]);
        var half = channel.Sample(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.Equal(expected.Y, half.Y, 5);
        Assert.Equal(expected.W, half.W, 5);
        // A plain average of the two keys would have a length of about 0.924, so this catches
        // interpolation without slerp or normalising.
        Assert.Equal(1f, half.Length(), 5);
    }

    [Fact]
    public void A_channel_with_values_that_do_not_match_its_keys_is_refused()
    {
        // Two linear keys need 6 floats and get 3; two cubic keys need 18 and get 6; the last case
        // has the right count, but its times run backwards.
        Assert.Throws<ArgumentException>(() => Translation(AnimationInterpolation.Linear, [0f, 1f], [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => Translation(AnimationInterpolation.CubicSpline, [0f, 1f], new float[6]));
        Assert.Throws<ArgumentException>(() => Translation(AnimationInterpolation.Linear, [1f, 0f], new float[6]));
    }
}
