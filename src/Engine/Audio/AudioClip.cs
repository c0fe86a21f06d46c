/*
 * Holds decoded sound in memory and derives its frame count and duration from the array's size.
 */
namespace ArView.Engine;

/// <summary>Sound samples: interleaved 32-bit float frames at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        // Both values are divisors below, so zero must not get in.
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// Whole frames only: 7 stereo samples count as 3 frames.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    public float Length => FrameCount / (float)Frequency;
}
