using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.AspNetCore.Builder;

namespace ArView.Cloud.Service;

/// <summary>A started service: its address, and the way to stop it (which also closes its database).</summary>
public sealed class RunningRecognitionService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ITargetStore _database;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _poller;
    private int _stopped;

    internal RunningRecognitionService(WebApplication app, ITargetStore database, RecognitionIndex index,
        IndexSynchronizer sync, TrackingImageCache? cache, Uri baseUrl, TimeSpan refresh)
    {
        _app = app;
        _database = database;
        Index = index;
        BaseUrl = baseUrl;
        _poller = Task.WhenAll(
            Task.Run(() => sync.RunAsync(refresh, _stopping.Token)),
            cache is null ? Task.CompletedTask : Task.Run(() => cache.RunAsync(sync, CacheFillInterval, _stopping.Token)));
    }

    // New targets reach the tracking image cache within this time of reaching the index.
    private static readonly TimeSpan CacheFillInterval = TimeSpan.FromSeconds(1);

    /// <summary>The service's root address, for example http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    public RecognitionIndex Index { get; }

    public string DatabasePath => _database.Description;

    /// <summary>Completes when the service stops, whoever stopped it.</summary>
    public Task Completion => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _stopping.CancelAsync();
        await _poller;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _database.Dispose();
        Index.Dispose();
        _stopping.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
