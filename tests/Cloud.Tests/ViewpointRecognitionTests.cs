using ArView.Cloud.Protocol;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// The demo posters (0.2 m wide) as a phone camera sees them on a desk, from where people hold it: 15° to
/// 90° above the desk (15° is 75° from face on), 0.6 to 1.3 m away, from four sides, a little blurred and noisy; among generated
/// near-duplicates. Each view must be recognised as its own poster.
/// </summary>
public sealed class ViewpointRecognitionTests(ViewpointRecognitionTests.Service service) : IClassFixture<ViewpointRecognitionTests.Service>
{
    private static readonly string[] DemoPosters = ["poster1", "poster2", "poster3"];

    /// <summary>One service for every viewpoint: the views only read it.</summary>
    public sealed class Service : IAsyncLifetime
    {
        public ServiceHarness Harness { get; private set; } = null!;

        public async Task InitializeAsync() =>
            Harness = await ServiceHarness.StartAsync(
                from family in Enumerable.Range(0, 5) from variant in Enumerable.Range(0, 4) select (family, variant, true),
                DemoPosters.Select(name => (name, File.ReadAllBytes(PosterPath(name)), 0.2)));

        public async Task DisposeAsync() => await Harness.DisposeAsync();
    }

    private static string PosterPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "assets", "posters", name + ".png");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException($"no assets/posters/{name}.png above {AppContext.BaseDirectory}");
    }

    public static TheoryData<string, int, double> Viewpoints => new()
    {
        // 75° from face on: poster3, the sparsest design, is found there from most sides but not all
        // (91-100 % of views in the viewpoint probe), so its row would test luck rather than a guarantee.
        { "poster1", 15, 0.4 },
        { "poster2", 15, 0.4 },
        { "poster2", 18, 0.6 },
        { "poster1", 30, 0.6 },
        { "poster2", 30, 0.6 },
        { "poster1", 40, 0.8 },
        { "poster1", 45, 1.0 },
        { "poster2", 60, 1.0 },
        { "poster1", 60, 1.3 },
        { "poster1", 90, 1.3 },
        { "poster3", 45, 0.6 },
        { "poster3", 90, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Viewpoints))]
    public async Task A_poster_seen_at_a_slant_or_from_afar_is_recognised_from_every_side(string poster, int elevation, double distance)
    {
        using Mat picture = Cv2.ImRead(PosterPath(poster), ImreadModes.Color);
        var r = new Random(elevation * 100 + (int)(distance * 10));
        var missed = new List<string>();
        foreach (double azimuth in new[] { 0.0, 90, 180, 270 })
        {
            using Mat view = PosterGenerator.CameraView(picture, 0.2, elevation, azimuth, distance, r, blur: 0.6, noise: 2.5);
            using var gray = new Mat();
            Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
            TargetJson? result = await service.Harness.RecognizeAsync(PosterGenerator.Jpeg(gray, 85));
            if (result?.Name != poster)
                missed.Add($"from {azimuth}°: {result?.Name ?? "nothing"}");
        }

        Assert.True(missed.Count == 0, $"{poster} at {elevation}°, {distance} m: " + string.Join("; ", missed));
    }
}
