/*
 * Uploads one defective image per case and checks the refusal from four sides: HTTP status, error
 * code, database file and running index. Images pairs each defect's label with its expected
 * status, and the test builds the matching image field from the label. InitializeAsync starts an
 * empty service for each case, so the checks for zero targets cannot be disturbed by another row.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using ArView.Cloud.Protocol;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// A target upload over loopback HTTP, correctly signed with the server keys, whose image is not a usable
/// picture: refused with NOT_AN_IMAGE, and neither the database nor the running index gains a target.
/// </summary>
public sealed class UploadImageRefusalTests : IAsyncLifetime
{
    private ServiceHarness _service = null!;

    public async Task InitializeAsync() => _service = await ServiceHarness.StartAsync([]);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Fields that decode from base64 but hold no usable picture expect 415; the one that cannot be
    /// decoded expects 400. The error code is the same for both.
    /// </summary>
    public static TheoryData<string, int> Images => new()
    {
        { "text in place of the picture", 415 },
        { "a PNG cut short after its header", 415 },
        { "a PNG header announcing 100000 x 100000 pixels", 415 },
        { "an 8 x 8 picture", 415 },
        { "an image field that is not base64", 400 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public async Task An_upload_whose_image_is_not_a_picture_is_refused_and_stores_nothing(string image, int status)
    {
        using Mat poster = PosterGenerator.Poster(3, 0);
        byte[] png = PosterGenerator.Png(poster);
        // The labels must match those in Images exactly, since any other text falls through to the
        // last arm, which is not base64. The cut at 200 bytes keeps the 8-byte signature and the
        // 25-byte header chunk, so the size can still be read but the picture is incomplete.
        string field = image switch
        {
            "text in place of the picture" => Convert.ToBase64String(Encoding.UTF8.GetBytes("this is the poster, honestly")),
            "a PNG cut short after its header" => Convert.ToBase64String(png[..200]),
            "a PNG header announcing 100000 x 100000 pixels" => Convert.ToBase64String(WithSize(png, 100_000, 100_000)),
            "an 8 x 8 picture" => Convert.ToBase64String(Small()),
            _ => "not base64 at all!",
        };
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest("poster", 0.3, "meta", true, field), ServiceHarness.Json);

        using HttpResponseMessage response = await _service.SendAsync(
            new SignedRequest("POST", CloudProtocol.TargetsPath, body, "application/json", DateTimeOffset.UtcNow, _service.Keys.Server));

        Assert.Equal(status, (int)response.StatusCode);
        var error = await JsonSerializer.DeserializeAsync<ErrorResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json);
        Assert.Equal(ErrorCodes.NotAnImage, error!.Code);
        // Reads the file through a second connection while the service is running, so the stored
        // state is checked separately from the index.
        using (TargetDatabase db = TargetDatabase.Open(_service.DatabasePath))
            Assert.Empty(db.List());
        Assert.Equal(0, _service.Service.Index.Count);
    }

    /// <summary>
    /// A PNG opens with an 8-byte signature, then a 4-byte length and the 4-byte type IHDR, which
    /// puts the width at offset 16 and the height at 20, both big-endian.
    /// </summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        byte[] copy = [.. png];
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    private static byte[] Small()
    {
        // A well-formed PNG of one flat gray, so its encoding gives no reason for the refusal.
        using var small = new Mat(8, 8, MatType.CV_8UC3, Scalar.All(90));
        return small.ImEncode(".png");
    }
}
