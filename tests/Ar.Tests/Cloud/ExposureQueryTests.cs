using ArView.Ar.Cloud;
using ArView.Ar.Tests.Support;
using ArView.Media.Camera;
using ArView.Testing;

namespace ArView.Ar.Tests.Cloud;

/// <summary>
/// Query frames from a camera exposed too short or too long, against the real service on loopback: the
/// picture scaled by the exposure, the sensor's noise added after it (it does not shrink with the light),
/// clipped to 8 bits. The right poster must come back, and nothing else.
/// </summary>
public sealed class ExposureQueryTests : IAsyncLifetime
{
    private RealService service = null!;

    public async Task InitializeAsync() => service = await RealService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData("as exposed", 1.0, 0, 3)]
    [InlineData("a stop under", 0.5, 1, 4)]
    [InlineData("40 % of the light", 0.4, 2, 5)]
    [InlineData("a quarter of the light", 0.25, 0, 6)]
    [InlineData("a sixth of the light", 0.16, 1, 7)]
    [InlineData("a tenth of the light", 0.1, 2, 9)]
    [InlineData("80 % over, clipping the highlights", 1.8, 2, 8)]
    [InlineData("150 % over", 2.5, 1, 11)]
    public async Task A_poster_is_recognised_at_the_exposure(string what, double exposure, int variant, int seed)
    {
        var frame = Exposed(RealService.View(variant, PosterView.Perspective, seed), exposure, seed);
        using var client = new CloudServiceClient(service.Url, service.Credentials);

        CloudQueryOutcome outcome = await client.QueryAsync(frame);

        Assert.True(outcome.Error == CloudUpdateError.UPDATE_NO_ERROR, $"{what}: {outcome.Error}");
        Assert.True(outcome.Result?.TargetName == $"poster-{variant}", $"{what}: found {outcome.Result?.TargetName ?? "nothing"}");
    }

    [Theory]
    [InlineData("uniform stays uniform", 90, 90, 90, 90)]
    [InlineData("well exposed goes as it is", 10, 240, 10, 240)]
    [InlineData("a quarter of the scale spans it", 20, 84, 0, 255)]
    [InlineData("an eighth is stretched no further than eight times", 0, 20, 0, 160)]
    public void The_grey_levels_of_a_query_frame_are_stretched_only_when_they_are_bunched(string what, byte low, byte high, byte expectedLow, byte expectedHigh)
    {
        using var gray = new OpenCvSharp.Mat(64, 64, OpenCvSharp.MatType.CV_8UC1);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                gray.Set(y, x, (byte)(low + (high - low) * x / 63));

        CloudFrameEncoder.Stretch(gray);

        OpenCvSharp.Cv2.MinMaxLoc(gray, out double min, out double max);
        Assert.True((expectedLow, expectedHigh) == ((byte)min, (byte)max), $"{what}: {min}..{max}");
    }

    /// <summary>The frame as a camera exposed <paramref name="exposure"/> times as long would give it, with read noise of σ 3.</summary>
    private static CameraFrame Exposed(CameraFrame frame, double exposure, int seed)
    {
        var random = new Random(seed);
        var rgba = (byte[])frame.Rgba.Clone();
        for (int i = 0; i < rgba.Length; i++)
        {
            if ((i & 3) == 3) continue;
            double noise = 3 * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            rgba[i] = (byte)Math.Clamp(Math.Round(rgba[i] * exposure + noise), 0, 255);
        }
        return frame with { Rgba = rgba };
    }
}
