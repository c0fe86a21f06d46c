/*
 * Starts a service holding twenty generated posters, sends it camera-like views of them and checks
 * which target, if any, comes back. xUnit makes a new instance for each test case, so
 * InitializeAsync starts a service with the same targets before each case and DisposeAsync ends
 * it. Picture queries go through RecognizeAsync, which gives a target or null; tests that need the
 * status, headers or error body send the request themselves. Names of the form
 * poster-family-variant tie a query to the target expected, and IdOf turns them into ids.
 */
using System.Net;
using System.Text.Json;
using ArView.Cloud.Protocol;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// Recognition over HTTP against a database of near-duplicate posters: four variants of each of
/// five layouts, one of them stored inactive, so a wrong near-duplicate would be an easy mistake.
/// </summary>
public sealed class RecognitionTests : IAsyncLifetime
{
    /// <summary>
    /// Only variant 1 of this family is inactive. The other three stay active, so a view of the
    /// hidden poster still has near-duplicates it could be matched to.
    /// </summary>
    private const int InactiveFamily = 4;
    private ServiceHarness _service = null!;

    public async Task InitializeAsync() =>
        _service = await ServiceHarness.StartAsync(
            from family in Enumerable.Range(0, 5)
            from variant in Enumerable.Range(0, 4)
            select (family, variant, Active: !(family == InactiveFamily && variant == 1)));

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Theory]
    [InlineData(0, 0, PosterView.Perspective, 11)]
    [InlineData(0, 1, PosterView.Perspective, 12)]
    [InlineData(0, 2, PosterView.Perspective, 13)]
    [InlineData(1, 3, PosterView.Perspective, 14)]
    [InlineData(1, 1, PosterView.Blurred, 21)]
    [InlineData(2, 2, PosterView.Blurred, 22)]
    [InlineData(3, 0, PosterView.Blurred, 23)]
    [InlineData(2, 0, PosterView.Noisy, 31)]
    [InlineData(3, 1, PosterView.Noisy, 32)]
    [InlineData(1, 2, PosterView.Noisy, 33)]
    [InlineData(0, 3, PosterView.Oblique, 51)]
    [InlineData(2, 1, PosterView.Oblique, 52)]
    [InlineData(3, 2, PosterView.Oblique, 53)]
    [InlineData(1, 0, PosterView.Oblique, 54)]
    public async Task A_view_is_recognised_as_its_own_poster_not_a_near_duplicate(int family, int variant, PosterView kind, int seed)
    {
        TargetJson? result = await _service.RecognizeAsync(ServiceHarness.ViewJpeg(family, variant, kind, seed));

        Assert.NotNull(result);
        Assert.Equal($"poster-{family}-{variant}", result.Name);
        Assert.Equal(_service.IdOf(result.Name), result.Id);
        Assert.Equal($"meta {family}/{variant}", result.Metadata);
        Assert.Equal(0.21, result.Width, 6);
        // The printed height follows from the width and the poster's pixel proportions: 0.21 wide
        // gives the 0.28 that the tracking data test expects.
        Assert.Equal(0.21 * PosterGenerator.Height / PosterGenerator.Width, result.Height, 6);
        Assert.InRange(result.TrackingRating, 1, 5);
    }

    [Theory]
    [InlineData(PosterView.Perspective, 41)]
    [InlineData(PosterView.Blurred, 42)]
    [InlineData(PosterView.Noisy, 43)]
    public async Task An_inactive_target_is_never_returned_and_its_tracking_data_is_not_served(PosterView kind, int seed)
    {
        TargetJson? result = await _service.RecognizeAsync(ServiceHarness.ViewJpeg(InactiveFamily, 1, kind, seed));

        // No result and a sibling such as poster-4-0 both pass, since the siblings are active;
        // only the name of the inactive target is ruled out.
        Assert.True(result is null || result.Name != $"poster-{InactiveFamily}-1", $"returned {result?.Name}");
        string id = _service.IdOf($"poster-{InactiveFamily}-1");
        using HttpResponseMessage tracking = await _service.SendAsync(
            new SignedRequest("GET", CloudProtocol.TrackingPath(id), [], "", DateTimeOffset.UtcNow, _service.Keys.Client));
        // The same kind of request, signed with the client pair, gets 200 for poster-2-3 below, so
        // 404 here comes from the target being inactive.
        Assert.Equal(HttpStatusCode.NotFound, tracking.StatusCode);
    }

    [Fact]
    public async Task A_scene_without_any_poster_has_no_result()
    {
        using var desk = new Mat(480, 640, MatType.CV_8UC1);
        // Blurred noise has texture all over, so the frame is expected to give a null result and
        // not the 422 of the featureless frames below. A kernel size of 0 lets OpenCV derive it
        // from the sigma of 1.5.
        Cv2.Randu(desk, Scalar.All(0), Scalar.All(255));
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 1.5);

        Assert.Null(await _service.RecognizeAsync(PosterGenerator.Jpeg(desk)));
    }

    [Theory]
    [InlineData("uniform gray")]
    [InlineData("smooth gradient")]
    public async Task A_frame_with_too_few_features_is_refused_as_bad_quality(string frame)
    {
        using var img = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128));
        if (frame == "smooth gradient")
        {
            // Each column gets one gray level, by integer division: column 0 is 0, column 320 is
            // 127 and column 639 is 254.
            for (int x = 0; x < 640; x++)
                Cv2.Line(img, new Point(x, 0), new Point(x, 479), Scalar.All(x * 255 / 640));
        }

        using HttpResponseMessage response = await _service.SendAsync(_service.Query(PosterGenerator.Jpeg(img)));

        Assert.Equal(422, (int)response.StatusCode);
        var error = await JsonSerializer.DeserializeAsync<ErrorResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json);
        Assert.Equal(ErrorCodes.BadFrameQuality, error!.Code);
    }

    [Fact]
    public async Task Tracking_data_is_the_target_image_at_tracking_resolution_with_its_printed_size()
    {
        string id = _service.IdOf("poster-2-3");
        using HttpResponseMessage response = await _service.SendAsync(
            new SignedRequest("GET", CloudProtocol.TrackingPath(id), [], "", DateTimeOffset.UtcNow, _service.Keys.Client));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType!.MediaType);
        using Mat image = Cv2.ImDecode(await response.Content.ReadAsByteArrayAsync(), ImreadModes.Color);
        // The posters are taller than wide, so this check and the next together fix both
        // dimensions and the upright orientation.
        Assert.Equal(PosterGenerator.Height, Math.Max(image.Width, image.Height));
        Assert.Equal(PosterGenerator.Width, image.Width);
        // Compared as text, so the service must write the width with a decimal point and no extra
        // digits. The height is a computed value and is therefore parsed and compared to six
        // decimals.
        Assert.Equal("0.21", response.Headers.GetValues(CloudProtocol.TargetWidthHeader).Single());
        Assert.Equal(0.28, double.Parse(response.Headers.GetValues(CloudProtocol.TargetHeightHeader).Single(), System.Globalization.CultureInfo.InvariantCulture), 6);
    }
}
