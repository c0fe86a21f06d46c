/*
 * Plays generated clips through a real audio output and checks the samples a tap receives. The
 * constructor starts the engine and installs the output, and Dispose undoes both, since the output
 * and the runtime are static state shared between tests. Listen polls the tap until enough frames
 * have arrived, because playback runs in real time.
 */
using ArView.Engine;
using ArView.Media.Audio;

namespace ArView.Media.Tests.Audio;

/// <summary>Audio sources played by the SDL3 output: what a tap hears, and what reaches the speaker.</summary>
[Collection("sound devices")]
public class AudioSourceOutputTests : IDisposable
{
    private readonly AudioSourceOutput output = new(48000, 2);

    public AudioSourceOutputTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        AudioSource.Output = output;
    }

    public void Dispose()
    {
        output.Dispose();
        AudioSource.Output = null;
        Runtime.Shutdown();
    }

    /// <summary>
    /// Splits interleaved stereo into two lists. The lock on left guards both, so Heard can copy
    /// them while audio is still arriving and gets channels of equal length.
    /// </summary>
    private sealed class Tap(bool mutes) : IAudioTap
    {
        private readonly List<float> left = new(), right = new();

        public bool MutesSpeaker => mutes;

        public void OnAudio(ReadOnlySpan<float> samples, int channels, int sampleRate)
        {
            Assert.Equal((2, 48000), (channels, sampleRate));
            lock (left)
                for (int i = 0; i + 1 < samples.Length; i += 2)
                {
                    left.Add(samples[i]);
                    right.Add(samples[i + 1]);
                }
        }

        public (float[] Left, float[] Right) Heard()
        {
            lock (left) return (left.ToArray(), right.ToArray());
        }
    }

    /// <summary>A mono clip whose sample n is (n mod 1000) / 1000: every position tells where it came from.</summary>
    private static AudioClip Ramp(int frames) =>
        new("ramp", Enumerable.Range(0, frames).Select(n => n % 1000 / 1000f).ToArray(), 1, 48000);

    /// <summary>
    /// May return more than the frames asked for, so callers check a prefix or a property of the
    /// whole.
    /// </summary>
    private static (float[] Left, float[] Right) Listen(Tap tap, int frames)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (tap.Heard().Left.Length < frames)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the output did not play");
            Thread.Sleep(10);
        }
        return tap.Heard();
    }

    [Fact]
    public void A_tap_hears_a_mono_clip_on_both_channels_in_order_and_round_again_when_looping()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = Ramp(4800);
        source.Loop = true;
        var tap = new Tap(mutes: true);
        source.Tap = tap;
        source.Play();
        var (left, right) = Listen(tap, 9600 + 480);
        Assert.Equal(left, right);
        // The clip length is not a multiple of the ramp's 1000, which makes the seam visible:
        // sample 4799 is 0.799 and sample 4800 starts again at 0.
        for (int n = 0; n < 9600; n++) Assert.Equal(n % 4800 % 1000 / 1000f, left[n]);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_muted_source_hands_its_tap_silence_and_a_clip_that_does_not_loop_ends()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = Ramp(2400);
        source.Mute = true;
        var tap = new Tap(mutes: false);
        source.Tap = tap;
        source.Play();
        // Muting must not stop delivery: 2400 silent frames still have to arrive.
        var (left, _) = Listen(tap, 2400);
        Assert.All(left, v => Assert.Equal(0f, v));
        // The clip lasts 2400 / 48000 = 0.05 seconds, so five seconds leaves ample room for the
        // source to notice its end.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (source.IsPlaying && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.False(source.IsPlaying);
    }
}
