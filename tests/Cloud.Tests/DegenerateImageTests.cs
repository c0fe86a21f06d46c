/*
 * Makes PNGs of random noise in extreme shapes and sends them in by three routes: a signed query,
 * a signed upload and the targets add command. The upload and command tests share one list of
 * shapes, so both routes are held to the same rule. The service starts with one stored target, so
 * a refused upload must leave exactly one, while the command test uses a database of its own that
 * must stay empty.
 */
using System.Text.Json;
using ArView.Cloud.Protocol;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// Pictures of degenerate shapes (a pixel, a line, a strip) that OpenCV cannot reduce or build a pyramid
/// from: queries answer 422 with too few features, uploads 422 as too thin, the command line says why
/// and exits 1; nothing is stored.
/// </summary>
public sealed class DegenerateImageTests : IAsyncLifetime
{
    private ServiceHarness _service = null!;

    public async Task InitializeAsync() => _service = await ServiceHarness.StartAsync([(3, 0, true)]);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>A PNG of noise, so that only its shape keeps features away.</summary>
    private static byte[] Noise(int width, int height)
    {
        // Mat takes rows before columns, so the height goes first, the reverse of this method's
        // parameters.
        using var image = new Mat(height, width, MatType.CV_8UC3);
        // The upper bound is exclusive, so 256 gives bytes from 0 to 255.
        Cv2.Randu(image, Scalar.All(0), Scalar.All(256));
        return image.ImEncode(".png");
    }

    /// <summary>
    /// Width comes first. The squares are small both ways; the others are long in one direction and
    /// at most four pixels in the other, with the one-pixel line tried both upright and flat.
    /// </summary>
    public static TheoryData<int, int> QueryFrames => new() { { 1, 1 }, { 1, 4096 }, { 4096, 1 }, { 4096, 4 }, { 4000, 3 }, { 16, 16 } };

    [Theory]
    [MemberData(nameof(QueryFrames))]
    public async Task A_query_frame_too_small_or_thin_for_features_answers_bad_frame_quality(int width, int height)
    {
        using HttpResponseMessage response = await _service.SendAsync(_service.Query(Noise(width, height), "image/png"));

        string body = await response.Content.ReadAsStringAsync();
        Assert.True(422 == (int)response.StatusCode, $"{width} x {height}: {(int)response.StatusCode} {body}");
        Assert.Equal(ErrorCodes.BadFrameQuality, JsonSerializer.Deserialize<ErrorResponse>(body, ServiceHarness.Json)!.Code);
    }

    /// <summary>
    /// The short side is 16 pixels throughout, with ratios of 312.5 and 1024 to 1. Any strong
    /// reduction all but removes it: 5000 by 16 shrunk tenfold is 500 by less than two pixels.
    /// </summary>
    public static TheoryData<int, int> ThinPosters => new() { { 5000, 16 }, { 16, 5000 }, { 16384, 16 } };

    [Theory]
    [MemberData(nameof(ThinPosters))]
    public async Task An_upload_too_thin_for_tracking_resolution_is_refused_and_stores_nothing(int width, int height)
    {
        // Name, width and metadata are all acceptable and the request is signed with the server
        // keys, so the picture's shape is the only thing left to refuse.
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(
            new AddTargetRequest("thin", 0.3, "meta", true, Convert.ToBase64String(Noise(width, height))), ServiceHarness.Json);

        using HttpResponseMessage response = await _service.SendAsync(
            new SignedRequest("POST", CloudProtocol.TargetsPath, body, "application/json", DateTimeOffset.UtcNow, _service.Keys.Server));

        string answer = await response.Content.ReadAsStringAsync();
        Assert.True(422 == (int)response.StatusCode, $"{width} x {height}: {(int)response.StatusCode} {answer}");
        Assert.Equal(ErrorCodes.ImageTooThin, JsonSerializer.Deserialize<ErrorResponse>(answer, ServiceHarness.Json)!.Code);
        using TargetDatabase db = TargetDatabase.Open(_service.DatabasePath);
        // The one entry is the target from InitializeAsync; a second would mean the refused upload
        // was stored.
        Assert.Single(db.List());
    }

    [Theory]
    [MemberData(nameof(ThinPosters))]
    public async Task Targets_add_of_a_too_thin_image_says_why_and_exits_1(int width, int height)
    {
        string image = _service.Folder.File($"thin-{width}x{height}.png");
        File.WriteAllBytes(image, Noise(width, height));
        // The shape is part of the file name, and the database is separate from the service's, so
        // the final check can expect no targets at all.
        string db = _service.Folder.File($"thin-{width}x{height}.db");

        Arcloud.Result add = await Arcloud.RunAsync(["targets", "add", "--db", db, "--image", image, "--name", "thin", "--width", "0.2", "--metadata", "m"]);

        Assert.Equal(1, add.ExitCode);
        // The pattern allows exactly one line, so a stack trace after the message would fail it.
        Assert.Matches("^arcloud: the image is too thin[^\n]*\n$", add.Error);
        Assert.Equal("", add.Output);
        using TargetDatabase database = TargetDatabase.Open(db);
        Assert.Empty(database.List());
    }
}
