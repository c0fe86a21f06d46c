using ArView.Media.Audio;
using ArView.Media.Tests.Support;

namespace ArView.Media.Tests.Audio;

/// <summary>The default recording device, which ./test.sh makes PulseAudio's 440 Hz sine source. The sound tests take the devices one at a time.</summary>
[Collection("sound devices")]
public class MicrophoneTests
{
    [Fact]
    public void The_default_device_fills_a_looping_clip_with_its_sound_and_ends_on_request()
    {
        var clip = Microphone.Start(null, loop: true, lengthSeconds: 2, frequency: 48000);
        try
        {
            Assert.Equal((1, 48000, 96000), (clip.Channels, clip.Frequency, clip.FrameCount));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // A second and a half recorded, wherever the position stands in the loop.
            long seen = 0;
            int last = 0;
            while (seen < 72000)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"the microphone delivered {seen} samples in 20 s");
                Thread.Sleep(20);
                int position = Microphone.GetPosition(null);
                seen += (position - last + clip.FrameCount) % clip.FrameCount;
                last = position;
            }
            Assert.True(Microphone.IsRecording(null));
        }
        finally
        {
            Microphone.End(null);
        }
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(440, Mp4Probe.PeakFrequency(clip.Samples.AsSpan(0, 48000), 48000), 5.0);
        int after = Microphone.GetPosition(null);
        Thread.Sleep(300);
        Assert.Equal(after, Microphone.GetPosition(null));
    }
}
