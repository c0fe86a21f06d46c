/*
 * Drives CloudServiceClient through handshakes and queries and checks the error or result it
 * returns. Each test has its own running RealService, and a situation is produced by changing the
 * keys, the client options or the state of that service. Answers the real service would not give
 * come from a ScriptedHttpServer, whose handler returns a status and body, or null for no answer.
 * The situation strings are more than labels: the code compares them, so one that is reworded in a
 * single place silently takes the default branch.
 */
using ArView.Ar.Cloud;
using ArView.Cloud.Keys;
using ArView.Testing;
using ArView.Ar.Tests.Support;

namespace ArView.Ar.Tests.Cloud;

/// <summary>Each reported error produced by the situation it names, against the real service where one can produce it.</summary>
public sealed class CloudServiceClientTests : IAsyncLifetime
{
    private RealService _service = null!;

    public async Task InitializeAsync() => _service = await RealService.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_recognised_frame_carries_the_target_and_its_tracking_image_fetched_once()
    {
        using var client = new CloudServiceClient(_service.Url, _service.Credentials);

        CloudQueryOutcome first = await client.QueryAsync(RealService.View(1, PosterView.Perspective, 4));
        CloudQueryOutcome second = await client.QueryAsync(RealService.View(1, PosterView.Noisy, 5));

        Assert.Equal(CloudUpdateError.UPDATE_NO_ERROR, first.Error);
        CloudSearchResult result = first.Result!;
        Assert.Equal(("poster-1", _service.IdsByName["poster-1"], "{\"n\":1}"), (result.TargetName, result.UniqueTargetId, result.MetaData));
        // The tuple compares doubles exactly, so the height is rounded to nine places to keep a
        // last-digit error in it from failing the test.
        Assert.Equal((0.3, 0.4), (result.Width, Math.Round(result.Height, 9)));
        Assert.InRange(result.TrackingRating, 1, 5);
        CloudTrackingImage image = result.TrackingImage;
        Assert.Equal((PosterGenerator.Width, PosterGenerator.Height), (image.PixelWidth, image.PixelHeight));
        // Rgba holds four bytes for each pixel and Gray holds one, with no padding between rows.
        Assert.Equal(image.PixelWidth * image.PixelHeight * 4, image.Rgba.Length);
        Assert.Equal(image.PixelWidth * image.PixelHeight, image.Gray.Length);
        Assert.Equal(result.UniqueTargetId, second.Result?.UniqueTargetId);
        // Asks for the same object, not an equal copy: the second query for this target reuses the
        // image the client already holds, which is why the fetch count stays at 1.
        Assert.Same(image, second.Result!.TrackingImage);
        Assert.Equal(1, client.TrackingImagesFetched);
    }

    [Fact]
    public async Task A_frame_without_a_poster_has_no_result_and_no_error()
    {
        using var client = new CloudServiceClient(_service.Url, _service.Credentials);
        using var noise = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC1);
        // A new Mat has undefined pixels, so they are filled with random greys from 0 to 254. Such
        // a frame has plenty of texture but no poster, unlike a uniform one, which is refused for
        // bad quality.
        OpenCvSharp.Cv2.Randu(noise, OpenCvSharp.Scalar.All(0), OpenCvSharp.Scalar.All(255));

        CloudQueryOutcome outcome = await client.QueryAsync(PosterGenerator.Jpeg(noise), "image/jpeg");

        Assert.Equal(new CloudQueryOutcome(CloudUpdateError.UPDATE_NO_ERROR, null), outcome);
    }

    [Theory]
    [InlineData("wrong secret key", CloudUpdateError.UPDATE_ERROR_AUTHORIZATION_FAILED)]
    [InlineData("unknown key pair", CloudUpdateError.UPDATE_ERROR_AUTHORIZATION_FAILED)]
    [InlineData("clock one hour ahead", CloudUpdateError.UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE)]
    [InlineData("clock one hour behind", CloudUpdateError.UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE)]
    [InlineData("client protocol too old", CloudUpdateError.UPDATE_ERROR_UPDATE_SDK)]
    [InlineData("database suspended", CloudUpdateError.UPDATE_ERROR_PROJECT_SUSPENDED)]
    [InlineData("featureless frame", CloudUpdateError.UPDATE_ERROR_BAD_FRAME_QUALITY)]
    [InlineData("service stopped", CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION)]
    public async Task A_refused_or_failed_query_reports_its_error_while_the_handshake_still_succeeds(string situation, CloudUpdateError expected)
    {
        // The first case keeps an access key the service knows and changes only the secret; the
        // second is unknown altogether. Both must end in the same authorization error.
        CloudCredentials credentials = situation switch
        {
            "wrong secret key" => new CloudCredentials(_service.Keys.Client.AccessKey, CloudKeys.NewKey()),
            "unknown key pair" => new CloudCredentials(CloudKeys.NewKey(), CloudKeys.NewKey()),
            _ => _service.Credentials,
        };
        var options = situation switch
        {
            "clock one hour ahead" => new CloudClientOptions { ClockOffset = TimeSpan.FromHours(1) },
            "clock one hour behind" => new CloudClientOptions { ClockOffset = TimeSpan.FromHours(-1) },
            "client protocol too old" => new CloudClientOptions { ProtocolVersion = 0 },
            _ => new CloudClientOptions(),
        };
        using var client = new CloudServiceClient(_service.Url, credentials, options);
        // The handshake runs while the service is up and the database active. The stopped case
        // makes none, and INIT_SUCCESS is filled in so that the shared assertion below also holds
        // for it.
        CloudInitState handshake = situation == "service stopped" ? CloudInitState.INIT_SUCCESS : await client.HandshakeAsync();
        if (situation == "database suspended")
            _service.Suspend(true);
        if (situation == "service stopped")
            await _service.Service.StopAsync();
        // Leaves 600 ms between the suspension and the query, so that the running service has time
        // to take up the new state.
        if (situation == "database suspended")
            await Task.Delay(600);

        CloudQueryOutcome outcome = await client.QueryAsync(situation == "featureless frame" ? RealService.Uniform(128) : RealService.View(0));

        // Wrong keys, a shifted clock or protocol version 0 do not spoil the handshake, so a
        // successful one does not promise that queries will be accepted.
        Assert.Equal(CloudInitState.INIT_SUCCESS, handshake);
        Assert.Equal(CloudQueryOutcome.Failed(expected), outcome);
    }

    [Theory]
    [InlineData("no answer within the timeout", CloudUpdateError.UPDATE_ERROR_REQUEST_TIMEOUT)]
    [InlineData("server failure", CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE)]
    [InlineData("answer that is not the protocol", CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE)]
    public async Task A_misbehaving_server_maps_to_its_error(string situation, CloudUpdateError expected)
    {
        // The 500 reply has a well-formed error body, while the last one has status 200 with HTML.
        // Both must give the same error, so a good status alone does not make an answer valid.
        await using var server = new ScriptedHttpServer(_ => situation switch
        {
            "no answer within the timeout" => null,
            "server failure" => (500, "{\"code\":\"INTERNAL_ERROR\",\"message\":\"x\"}"),
            _ => (200, "<html>hello</html>"),
        });
        using var client = new CloudServiceClient(server.Url, _service.Credentials,
            new CloudClientOptions { RequestTimeout = TimeSpan.FromMilliseconds(400) });

        var clock = System.Diagnostics.Stopwatch.StartNew();
        CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(0));

        Assert.Equal(CloudQueryOutcome.Failed(expected), outcome);
        // The limit is well above the 400 ms timeout to allow for a slow machine, yet still fails
        // if the client waits on a silent server without regard to its own timeout.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task The_handshake_reports_an_unreachable_service_and_a_service_that_is_not_ours()
    {
        // Stopping the service keeps its address, so the first client calls a port where nothing
        // answers any more.
        await _service.Service.StopAsync();
        using var gone = new CloudServiceClient(_service.Url, _service.Credentials);
        // With answersHandshake false the handshake also gets the 404. This server can be reached
        // but does not speak the protocol, which must be told apart from having no connection.
        await using var other = new ScriptedHttpServer(_ => (404, "{}"), answersHandshake: false);
        using var notOurs = new CloudServiceClient(other.Url, _service.Credentials);

        Assert.Equal(CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION, await gone.HandshakeAsync());
        Assert.Equal(CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, await notOurs.HandshakeAsync());
    }
}
