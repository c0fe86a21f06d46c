/*
 * Checks which signed requests the service accepts, and with which status and error code it
 * refuses the rest. Each case starts a service without targets, so anything stored afterwards came
 * from the case itself. Add builds a valid upload, and an entry of Tampering, picked by name,
 * spoils it in one respect. Refused uploads are also checked for leaving no trace, both in the
 * database file and in the index the service holds in memory. The handshake test reuses some of
 * the same changes, but expects the refusal inside a normal answer.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

public sealed class SigningRefusalTests : IAsyncLifetime
{
    private ServiceHarness _service = null!;
    /// <summary>
    /// Filled by InitializeAsync and read by Add, so Add gives a usable upload only after the
    /// set-up has run.
    /// </summary>
    private byte[] _posterPng = [];

    public async Task InitializeAsync()
    {
        _service = await ServiceHarness.StartAsync([]);
        using Mat poster = PosterGenerator.Poster(3, 0);
        _posterPng = PosterGenerator.Png(poster);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Signs with the server pair unless told otherwise, because uploads are management calls.
    /// Passing the client pair gives the same upload with only the signer changed.
    /// </summary>
    private SignedRequest Add(CloudKeys? keys = null) => new("POST", CloudProtocol.TargetsPath,
        JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest("poster", 0.3, "meta", true, Convert.ToBase64String(_posterPng)), ServiceHarness.Json),
        "application/json", DateTimeOffset.UtcNow, keys ?? _service.Keys.Server);

    /// <summary>
    /// Keyed by name because attribute arguments must be constants and can't hold delegates; a name
    /// in InlineData must match its key exactly or the lookup throws. The with expressions copy, so
    /// the request passed in stays as it was. Send values change what goes out but not what was
    /// signed, which breaks the signature. The method case signs PUT and sends POST, so the call
    /// still has the method of an upload. Changes to Date and Body are signed as well, so those
    /// requests are refused for their date or size and not for their signature.
    /// </summary>
    private static readonly Dictionary<string, Func<SignedRequest, SignedRequest>> Tampering = new()
    {
        ["method changed after signing"] = r => r with { Method = "PUT", SendMethod = "POST" },
        ["a body byte changed"] = r => r with { SendBody = Flip(r.Body, r.Body.Length / 2) },
        ["content type changed"] = r => r with { SendContentType = "text/plain" },
        ["date changed by a second"] = r => r with { SendDate = RequestSigner.FormatDate(r.Date.AddSeconds(1)) },
        ["path changed"] = r => r with { SendPath = r.Path + "?active=false" },
        ["unknown access key"] = r => r with { Keys = CloudKeys.NewRandom() },
        ["wrong secret key"] = r => r with { Keys = new CloudKeys(r.Keys.AccessKey, CloudKeys.NewKey()) },
        ["unsigned"] = r => r with { Unsigned = true },
        ["date 16 minutes behind"] = r => r with { Date = DateTimeOffset.UtcNow.AddMinutes(-16) },
        ["date 16 minutes ahead"] = r => r with { Date = DateTimeOffset.UtcNow.AddMinutes(16) },
        ["protocol older than the service accepts"] = r => r with { Protocol = 0 },
        ["body over the management limit"] = r => r with { Body = new byte[CloudProtocol.MaxManagementBodyBytes + 1] },
    };

    [Theory]
    [InlineData("method changed after signing", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("a body byte changed", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("content type changed", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("date changed by a second", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("path changed", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("unknown access key", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("wrong secret key", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("unsigned", 401, ErrorCodes.AuthorizationFailed)]
    [InlineData("date 16 minutes behind", 403, ErrorCodes.TimestampOutOfRange)]
    [InlineData("date 16 minutes ahead", 403, ErrorCodes.TimestampOutOfRange)]
    [InlineData("protocol older than the service accepts", 426, ErrorCodes.UpdateSdk)]
    [InlineData("body over the management limit", 413, ErrorCodes.BodyTooLarge)]
    public async Task A_refused_upload_is_answered_with_its_code_and_stores_nothing(string tampering, int status, string code)
    {
        using HttpResponseMessage response = await _service.SendAsync(Tampering[tampering](Add()));

        await AssertErrorAsync(response, status, code);
        // The file and the index are separate stores: a refused upload might reach one and not the
        // other, so both are checked.
        Assert.Empty(StoredTargets());
        Assert.Equal(0, _service.Service.Index.Count);
    }

    [Fact]
    public async Task Management_calls_refuse_the_client_key_pair_and_queries_refuse_the_server_pair()
    {
        using HttpResponseMessage add = await _service.SendAsync(Add(_service.Keys.Client));
        // The client pair is valid for queries, so this refusal is about which pair may do what,
        // not about an unknown key.
        await AssertErrorAsync(add, 401, ErrorCodes.AuthorizationFailed);
        Assert.Empty(StoredTargets());

        using HttpResponseMessage query = await _service.SendAsync(_service.Query(Jpeg()) with { Keys = _service.Keys.Server });
        await AssertErrorAsync(query, 401, ErrorCodes.AuthorizationFailed);
    }

    [Fact]
    public async Task A_correctly_signed_upload_is_stored_and_its_id_returned()
    {
        using HttpResponseMessage response = await _service.SendAsync(Add());

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var created = await JsonSerializer.DeserializeAsync<TargetResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json);
        Assert.Matches("^[0-9a-f]{32}$", created!.Target.Id);
        // Single also fails if there is more than one target, so the upload must have been stored
        // exactly once, under the id that was returned.
        Assert.Equal(created.Target.Id, Assert.Single(StoredTargets()).Id);
    }

    /// <summary>
    /// These are labels; the test turns each into a request, so a new row needs its own arm in the
    /// switch there.
    /// </summary>
    public static TheoryData<string, int, string> QueryBodies => new()
    {
        { "body of 2 MiB and one byte", 413, ErrorCodes.BodyTooLarge },
        { "text sent as image/jpeg", 400, ErrorCodes.NotAnImage },
        { "truncated JPEG", 400, ErrorCodes.NotAnImage },
        { "PNG header announcing 100000 x 100000 pixels", 400, ErrorCodes.NotAnImage },
        { "picture sent as text/plain", 415, ErrorCodes.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(QueryBodies))]
    public async Task A_query_body_that_is_not_a_usable_picture_is_refused(string body, int status, string code)
    {
        byte[] jpeg = Jpeg();
        // The last arm serves "picture sent as text/plain" and also takes any label without an arm
        // of its own. The truncated case keeps the first 300 bytes, so the data begins like a real
        // JPEG but the picture is cut off.
        SignedRequest request = body switch
        {
            "body of 2 MiB and one byte" => _service.Query(new byte[CloudProtocol.MaxQueryBodyBytes + 1]),
            "text sent as image/jpeg" => _service.Query(Encoding.UTF8.GetBytes("hello, this is not a picture")),
            "truncated JPEG" => _service.Query(jpeg[..300]),
            "PNG header announcing 100000 x 100000 pixels" => _service.Query(HugePngHeader(), "image/png"),
            _ => _service.Query(jpeg, "text/plain"),
        };

        using HttpResponseMessage response = await _service.SendAsync(request);

        await AssertErrorAsync(response, status, code);
    }

    /// <summary>
    /// With the 16 minutes refused above, these cases place the limit between 14 and 16 minutes on
    /// either side. The gap leaves room for the time a test takes to run.
    /// </summary>
    [Theory]
    [InlineData(-14)]
    [InlineData(14)]
    public async Task Dates_inside_the_window_are_accepted(int minutes)
    {
        using HttpResponseMessage response = await _service.SendAsync(_service.Query(Jpeg()) with { Date = DateTimeOffset.UtcNow.AddMinutes(minutes) });

        // The service has no targets, so 200 says that the query was accepted, not that anything
        // was recognised.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData("correct", true, null)]
    [InlineData("unknown access key", false, ErrorCodes.AuthorizationFailed)]
    [InlineData("date 16 minutes ahead", false, ErrorCodes.TimestampOutOfRange)]
    [InlineData("protocol older than the service accepts", false, ErrorCodes.UpdateSdk)]
    public async Task The_handshake_answers_a_live_service_and_tells_which_refusal_queries_would_meet(
        string signing, bool accepted, string? refusal)
    {
        // Signed with the client pair, as queries are, so the answer applies to the keys a query
        // would use.
        var handshake = new SignedRequest("GET", CloudProtocol.HandshakePath, [], "", DateTimeOffset.UtcNow, _service.Keys.Client);
        if (signing != "correct")
            handshake = Tampering[signing](handshake);

        using HttpResponseMessage response = await _service.SendAsync(handshake);

        // Even a handshake with bad keys, date or protocol gets 200; the code a query would be
        // refused with is in the body. A caller can thus tell a live service that rejects it from
        // one that is down.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await JsonSerializer.DeserializeAsync<HandshakeResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json);
        Assert.Equal(new HandshakeResponse("arcloud", CloudProtocol.Version, CloudProtocol.MinimumSupportedVersion, accepted, refusal), answer);
    }

    /// <summary>
    /// Opens the database file anew on each call, so it sees what was really stored and not what
    /// the service holds in memory.
    /// </summary>
    private IReadOnlyList<Recognition.TargetInfo> StoredTargets()
    {
        using TargetDatabase db = TargetDatabase.Open(_service.DatabasePath);
        return db.List();
    }

    private static async Task AssertErrorAsync(HttpResponseMessage response, int status, string code)
    {
        // Checked before the body is parsed, so an unexpected status is reported as such and not
        // as a JSON failure.
        Assert.Equal(status, (int)response.StatusCode);
        var error = await JsonSerializer.DeserializeAsync<ErrorResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json);
        Assert.Equal(code, error!.Code);
    }

    private static byte[] Jpeg() => ServiceHarness.ViewJpeg(3, 0, PosterView.Perspective, 1);

    private static byte[] Flip(byte[] body, int index)
    {
        // The request is still signed over the original array. Changing that in place would change
        // the signed and the sent body alike, and the signature would match.
        byte[] copy = [.. body];
        copy[index] ^= 0x01;
        return copy;
    }

    private static byte[] HugePngHeader()
    {
        using var small = new Mat(8, 8, MatType.CV_8UC1, Scalar.All(128));
        byte[] png = small.ImEncode(".png");
        // In a PNG the width is at byte 16 and the height at byte 20, both big-endian: 8 bytes of
        // file signature, then 4 of chunk length and 4 of chunk type come before them. The file
        // stays tiny while announcing ten billion pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }
}
