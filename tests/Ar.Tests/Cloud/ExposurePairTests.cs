using ArView.Ar.Cloud;
using ArView.Ar.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Ar.Tests.Cloud;

/// <summary>
/// Exposure pairs of a demo poster, both pictures made as a phone camera saves them (sRGB, a picture
/// style's tone curve, sensor noise, JPEG): one, photographed face on, is stored as the target; the other,
/// at another exposure, is the camera's view of the poster on a desk. The view goes through the viewer's
/// own query path to the real service on loopback, beside three generated posters, and must come back as
/// the target on its first query. The views are kept under TestResults/exposure-pairs.
/// </summary>
public sealed class ExposurePairTests
{
    [Theory]
    [InlineData(1, 1.0, -1.0, 60, 0.45, 21)]
    [InlineData(1, 1.0, -3.0, 50, 0.5, 22)]
    [InlineData(2, 0.0, -2.5, 70, 0.4, 23)]
    [InlineData(2, 0.5, -4.0, 45, 0.45, 24)]
    [InlineData(3, 0.5, -2.0, 60, 0.5, 25)]
    [InlineData(3, 0.0, -3.5, 80, 0.4, 26)]
    [InlineData(1, -3.0, 0.0, 60, 0.45, 27)]
    [InlineData(2, -3.5, 0.5, 50, 0.5, 28)]
    [InlineData(3, -4.0, 0.0, 70, 0.4, 29)]
    [InlineData(2, 1.5, -1.0, 45, 0.45, 30)]
    [InlineData(1, -5.0, 0.0, 60, 0.45, 31)]
    [InlineData(2, -5.5, 0.0, 50, 0.5, 32)]
    [InlineData(3, -5.0, 0.5, 70, 0.4, 33)]
    [InlineData(1, -6.0, 0.0, 60, 0.45, 34)]
    [InlineData(1, 0.0, -5.0, 60, 0.45, 35)]
    [InlineData(3, 0.5, -5.0, 70, 0.4, 37)]
    [InlineData(1, 2.5, 0.0, 60, 0.45, 38)]
    public async Task The_view_at_one_exposure_is_recognised_as_the_target_photographed_at_another(
        int poster, double targetStops, double viewStops, double elevation, double distance, int seed)
    {
        using Mat picture = Posters.Demo(poster);
        using Mat photo = CameraExposure.Exposed(picture, targetStops, seed: 100 + seed);
        await using RealService service = await RealService.StartAsync(extraTargets:
            [("photo", photo.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 92)), 0.2)]);
        using Mat scene = PosterGenerator.CameraView(picture, 0.2, elevation, 30 * seed, distance, new Random(seed), blur: 0.6, noise: 0);
        using Mat view = CameraExposure.Exposed(scene, viewStops, seed);
        string name = $"poster{poster}-target{targetStops:+0.0;-0.0}-view{viewStops:+0.0;-0.0}";
        Cv2.ImWrite(Path.Combine(PairFolder(), name + "-target.jpg"), photo);
        Cv2.ImWrite(Path.Combine(PairFolder(), name + "-view.jpg"), view);
        using var client = new CloudServiceClient(service.Url, service.Credentials);

        CloudQueryOutcome outcome = await client.QueryAsync(RealService.Frame(view));

        Assert.True(outcome.Error == CloudUpdateError.UPDATE_NO_ERROR, $"{name}: {outcome.Error}");
        Assert.True(outcome.Result?.TargetName == "photo", $"{name} at {elevation}°: found {outcome.Result?.TargetName ?? "nothing"}");
    }

    private static string PairFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ar.Tests.csproj"))) dir = dir.Parent;
        string folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "exposure-pairs");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
