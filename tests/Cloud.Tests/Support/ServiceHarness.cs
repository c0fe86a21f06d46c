/*
 * Runs the recognition service inside the test process, on a temp folder holding its database, and
 * sends it signed requests. Both public StartAsync overloads make the folder and end in the
 * private one, which writes the posters, starts the service under random keys and hands everything
 * to the constructor. Targets are written and the database closed before the service starts, so it
 * finds them at startup. Tests can reach the database file, the keys and the live index as well as
 * the HTTP side. The harness owns the folder, the service and the client, and disposal takes them
 * down in that order's reverse.
 */
using System.Net;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests.Support;

/// <summary>A real service on loopback over a fresh database file in a temp folder.</summary>
public sealed class ServiceHarness : IAsyncDisposable
{
    /// <summary>
    /// Web defaults write camelCase names and read names without regard to case; Replica and the
    /// tests use the same options, so their bodies agree in form.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private ServiceHarness(TempFolder folder, string db, ServiceKeys keys, RunningRecognitionService service)
    {
        Folder = folder;
        DatabasePath = db;
        Keys = keys;
        Service = service;
        Http = new HttpClient { BaseAddress = service.BaseUrl };
    }

    public TempFolder Folder { get; }
    public string DatabasePath { get; }
    public ServiceKeys Keys { get; }
    public RunningRecognitionService Service { get; }
    public HttpClient Http { get; }

    /// <summary>Starts a service whose database holds the given posters, named "poster-F-V", and the given pictures.</summary>
    public static async Task<ServiceHarness> StartAsync(IEnumerable<(int Family, int Variant, bool Active)> posters,
        IEnumerable<(string Name, byte[] Image, double Width)> pictures, int minimumProtocol = 1)
    {
        var folder = new TempFolder();
        string db = folder.File("targets.db");
        // The pictures are added through a connection that closes at the end of this block; the
        // private overload then opens the same file again for the posters.
        using (TargetDatabase database = TargetDatabase.Open(db))
        {
            foreach ((string name, byte[] image, double width) in pictures)
                database.Add(image, name, width, $"meta {name}", true);
        }
        return await StartAsync(folder, db, posters, minimumProtocol);
    }

    /// <summary>Starts a service whose database holds the given posters, named "poster-F-V".</summary>
    public static Task<ServiceHarness> StartAsync(IEnumerable<(int Family, int Variant, bool Active)> posters, int minimumProtocol = 1)
    {
        var folder = new TempFolder();
        return StartAsync(folder, folder.File("targets.db"), posters, minimumProtocol);
    }

    private static async Task<ServiceHarness> StartAsync(TempFolder folder, string db, IEnumerable<(int Family, int Variant, bool Active)> posters,
        int minimumProtocol)
    {
        // The block closes the database before the service is started on the same file.
        using (TargetDatabase database = TargetDatabase.Open(db))
        {
            foreach ((int family, int variant, bool active) in posters)
            {
                using Mat poster = PosterGenerator.Poster(family, variant);
                database.Add(PosterGenerator.Png(poster), $"poster-{family}-{variant}", 0.21, $"meta {family}/{variant}", active);
            }
        }
        var keys = ServiceKeys.NewRandom();
        RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
        {
            DatabasePath = db,
            Keys = keys,
            MinimumProtocol = minimumProtocol,
        });
        return new ServiceHarness(folder, db, keys, service);
    }

    /// <summary>
    /// Looks in the running index, not in the database file. Single throws when no target has the
    /// name or when several share it, so it suits only names that are unique in the index.
    /// </summary>
    public string IdOf(string name) => Service.Index.Snapshot().Keys.Single(id => Service.Index.Find(id)!.Name == name);

    public Task<HttpResponseMessage> SendAsync(SignedRequest request) => Http.SendAsync(request.Build());

    /// <summary>
    /// Returns the request unsent, so that a test can change it using a with expression before
    /// passing it to SendAsync.
    /// </summary>
    public SignedRequest Query(byte[] image, string contentType = "image/jpeg") =>
        new("POST", CloudProtocol.QueryPath, image, contentType, DateTimeOffset.UtcNow, Keys.Client);

    /// <summary>Sends a view for recognition; the recognised target's JSON, or null for no result.</summary>
    public async Task<TargetJson?> RecognizeAsync(byte[] jpeg)
    {
        using HttpResponseMessage response = await SendAsync(Query(jpeg));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await JsonSerializer.DeserializeAsync<QueryResponse>(await response.Content.ReadAsStreamAsync(), Json);
        return answer!.Results.SingleOrDefault();
    }

    public static byte[] ViewJpeg(int family, int variant, PosterView kind, int seed)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        using Mat view = PosterGenerator.View(poster, kind, seed);
        // Queries are sent as single-channel JPEGs at quality 85, so the colour view is reduced to
        // gray before encoding.
        using var gray = new Mat();
        Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
        return PosterGenerator.Jpeg(gray, 85);
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, because the service works on the database inside it until it has
        // stopped.
        Http.Dispose();
        await Service.StopAsync();
        Folder.Dispose();
    }
}
