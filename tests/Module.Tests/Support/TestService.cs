using ArView.Ar.Cloud;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;

namespace ArView.Module.Tests.Support;

/// <summary>The real recognition service on a loopback port, over a fresh database of demo posters.</summary>
internal sealed class TestService : IDisposable
{
    private readonly string folder;
    private RunningRecognitionService? service;

    private TestService(string folder, RunningRecognitionService service, CloudKeys keys, Dictionary<int, string> ids)
    {
        this.folder = folder;
        this.service = service;
        Keys = keys;
        Ids = ids;
        Url = service.BaseUrl;
    }

    public Uri Url { get; }
    public CloudKeys Keys { get; }

    /// <summary>Target ids by poster number.</summary>
    public IReadOnlyDictionary<int, string> Ids { get; }

    public CloudConnection Connection(CloudClientOptions? options = null) =>
        new() { ServiceUrl = Url, ClientOptions = options ?? new CloudClientOptions() };

    /// <summary>Starts the service with the given posters and their metadata texts.</summary>
    public static TestService Start(params (int Poster, string Metadata)[] targets)
    {
        string folder = Path.Combine(Path.GetTempPath(), "arview-cloud-handler-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "targets.db");
        var ids = new Dictionary<int, string>();
        using (var db = TargetDatabase.Open(path))
            foreach (var (poster, metadata) in targets)
                ids[poster] = db.Add(File.ReadAllBytes(PosterViews.PosterPath(poster)), $"poster{poster}", 0.2, metadata, true).Id;
        var keys = CloudKeys.NewRandom();
        // Off the test's thread: the service's start must not wait for the test framework's context.
        var service = Task.Run(() => EmbeddedRecognitionService.StartAsync(path, keys, CloudKeys.NewRandom())).GetAwaiter().GetResult();
        return new TestService(folder, service, keys, ids);
    }

    public void Stop()
    {
        var s = service;
        service = null;
        if (s is not null) Task.Run(s.StopAsync).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
