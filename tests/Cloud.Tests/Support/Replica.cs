/*
 * Starts an arcloud service as a process over a given store and sends it signed HTTP requests, so
 * that tests can run several against the same store. StartAsync is the way in: it passes the keys
 * through the process's environment and hands the same keys to the new object, so both ends agree
 * on the signatures. The call methods each build a SignedRequest, with the server keys for
 * managing targets and the client keys for queries and tracking images, and pass it to Send. The
 * image cache folder is static, shared by the started services and kept until the test process
 * exits.
 */
using System.Net;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using OpenCvSharp;
using ArView.Testing;

namespace ArView.Cloud.Tests.Support;

/// <summary>One "arcloud serve --store" process over a shared store, with signed calls to it.</summary>
public sealed class Replica : IAsyncDisposable
{
    /// <summary>
    /// Private because the process must already be running and its address known, which takes the
    /// asynchronous StartAsync.
    /// </summary>
    private Replica(Arcloud.LoggedService process, ServiceKeys keys)
    {
        Process = process;
        Keys = keys;
        // The services listen on port 0, where the system picks a free port, so the base address
        // has to come from the started process. A call that takes over 60 s throws instead of
        // hanging the test.
        Http = new HttpClient { BaseAddress = process.Url, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Arcloud.LoggedService Process { get; }
    public ServiceKeys Keys { get; }
    public HttpClient Http { get; }

    /// <param name="shard">"I/N" to index shard I of N only.</param>
    public static async Task<Replica> StartAsync(string store, ServiceKeys keys, string? shard = null) =>
        new(await Arcloud.ServeLoggedAsync(shard is null
            ? ["--store", store, "--urls", "http://127.0.0.1:0"]
            : ["--store", store, "--urls", "http://127.0.0.1:0", "--shard", shard], Environment(keys)), keys);

    // Tracking image caches of the services started by this test run, apart from the user's own.
    private static readonly TempFolder CacheHome = new();

    /// <summary>What every arcloud process of the tests gets as XDG_CACHE_HOME.</summary>
    internal static string CacheHomePath => CacheHome.Path;

    /// <summary>
    /// The field initialiser runs before this body, so CacheHome exists when the handler is added.
    /// Removal waits for process exit because replicas of one store share the folder, and disposing
    /// one must not take it from the others.
    /// </summary>
    static Replica() => AppDomain.CurrentDomain.ProcessExit += (_, _) => CacheHome.Dispose();

    /// <summary>Where the replicas of a store keep their tracking images (the folder's files are the images).</summary>
    public static string CacheFolderOf(string store) =>
        ArView.Cloud.Service.TrackingImageCache.DefaultFolder(
            ArView.Cloud.Storage.PostgresLocation.Parse(store, false).Description, name => name == "XDG_CACHE_HOME" ? CacheHome.Path : null);

    /// <summary>
    /// The service reads its key pairs from these variables; the same ServiceKeys must go to the
    /// Replica that signs the calls, or the signatures will not match.
    /// </summary>
    public static Dictionary<string, string> Environment(ServiceKeys keys) => new()
    {
        ["XDG_CACHE_HOME"] = CacheHome.Path,
        ["ARCLOUD_ACCESS_KEY"] = keys.Client.AccessKey,
        ["ARCLOUD_SECRET_KEY"] = keys.Client.SecretKey,
        ["ARCLOUD_SERVER_ACCESS_KEY"] = keys.Server.AccessKey,
        ["ARCLOUD_SERVER_SECRET_KEY"] = keys.Server.SecretKey,
    };

    public static byte[] PosterPng(int family, int variant)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        return PosterGenerator.Png(poster);
    }

    /// <summary>
    /// Gives back the raw response, refusals included, so a test can check status and error code;
    /// the caller disposes it. Width and metadata are fixed: "x" is stored 0.2 wide with "meta of
    /// x".
    /// </summary>
    public Task<HttpResponseMessage> AddAsync(string name, byte[] image, bool active = true, bool keepDuplicate = false)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(
            new AddTargetRequest(name, 0.2, $"meta of {name}", active, Convert.ToBase64String(image), keepDuplicate), ServiceHarness.Json);
        return Send(new SignedRequest("POST", CloudProtocol.TargetsPath, body, "application/json", DateTimeOffset.UtcNow, Keys.Server));
    }

    public async Task<TargetJson> AddTargetAsync(string name, byte[] image, bool keepDuplicate = false)
    {
        using HttpResponseMessage response = await AddAsync(name, image, keepDuplicate: keepDuplicate);
        // Checked before the body is read, since a refusal carries an ErrorResponse and not a
        // target.
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await JsonSerializer.DeserializeAsync<TargetResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json))!.Target;
    }

    public Task<HttpResponseMessage> ListAsync() =>
        Send(new SignedRequest("GET", CloudProtocol.TargetsPath, [], "", DateTimeOffset.UtcNow, Keys.Server));

    public Task<HttpResponseMessage> ChangeAsync(string id, ChangeTargetRequest change) =>
        Send(new SignedRequest("PATCH", CloudProtocol.TargetPath(id), JsonSerializer.SerializeToUtf8Bytes(change, ServiceHarness.Json),
            "application/json", DateTimeOffset.UtcNow, Keys.Server));

    public Task<HttpResponseMessage> RemoveAsync(string id) =>
        Send(new SignedRequest("DELETE", CloudProtocol.TargetPath(id), [], "", DateTimeOffset.UtcNow, Keys.Server));

    public Task<HttpResponseMessage> TrackingAsync(string id) =>
        Send(new SignedRequest("GET", CloudProtocol.TrackingPath(id), [], "", DateTimeOffset.UtcNow, Keys.Client));

    public Task<HttpResponseMessage> QueryAsync(byte[] jpeg) =>
        Send(new SignedRequest("POST", CloudProtocol.QueryPath, jpeg, "image/jpeg", DateTimeOffset.UtcNow, Keys.Client));

    /// <summary>The recognised target's JSON, or null for no result; a refusal fails the test.</summary>
    public async Task<TargetJson?> RecognizeAsync(byte[] jpeg)
    {
        using HttpResponseMessage response = await QueryAsync(jpeg);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await JsonSerializer.DeserializeAsync<QueryResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json);
        // An empty result list gives null, and more than one result throws, so the test also fails
        // if the service returns several targets.
        return answer!.Results.SingleOrDefault();
    }

    /// <summary>
    /// Reads the body of a refusal; null when the JSON holds no code.
    /// </summary>
    public static async Task<string?> ErrorCodeAsync(HttpResponseMessage response) =>
        (await JsonSerializer.DeserializeAsync<ErrorResponse>(await response.Content.ReadAsStreamAsync(), ServiceHarness.Json))?.Code;

    /// <summary>
    /// Builds a new message for each call, as HttpClient refuses to send one message twice.
    /// </summary>
    private Task<HttpResponseMessage> Send(SignedRequest request) => Http.SendAsync(request.Build());

    /// <summary>Ends the process at once (SIGKILL), whatever it is doing.</summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Process.DisposeAsync();
    }
}
