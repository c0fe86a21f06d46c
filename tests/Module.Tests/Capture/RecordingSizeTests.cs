/*
 * Checks two choices that Recording makes before it records: the height of the video and whether
 * the microphone is used. The height comes from a plain calculation, while the sound test goes
 * through StartRecording and then runs one frame. The engine is started in the constructor and
 * shut down in Dispose, so each case gets a fresh world.
 */
using ArView.Engine;

namespace ArView.Module.Tests.Capture;

/// <summary>The recording's frame size and sound choice, decided before any recorder starts.</summary>
public class RecordingSizeTests : IDisposable
{
    public RecordingSizeTests() => Runtime.Initialize(new HeadlessPlatform());

    public void Dispose() => Runtime.Shutdown();

    /// <summary>
    /// The height is 720 × screen height / screen width: 1080 × 2340 gives 1560.
    /// </summary>
    [Theory]
    [InlineData("full HD portrait", 1080, 1920, 1280)]
    [InlineData("tall phone", 1080, 2340, 1560)]
    [InlineData("landscape: 405 is odd and loses one", 1920, 1080, 404)]
    [InlineData("the default device screen", 540, 960, 1280)]
    [InlineData("square", 800, 800, 720)]
    public void The_height_keeps_the_screen_proportions_at_720_wide_and_is_even(string what, int screenWidth, int screenHeight, int height)
    {
        Assert.Equal(height, Recording.VideoHeightFor(720, screenWidth, screenHeight));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_true_in_any_letter_case_records_the_microphone(string? flag, bool sound)
    {
        var recording = Recording.Instance;
        recording.Init();
        // The "!" only quiets the compiler; null does reach StartRecording and has to count as no
        // sound.
        recording.StartRecording(flag!);
        Assert.Equal(sound, recording.bRecordMicrophone);
        // The headless world has no main camera, so the frame that follows starts no recorder.
        Runtime.Step(0.02);
        Assert.False(recording.IsRecording);
        Assert.Null(recording.recorder);
    }
}
