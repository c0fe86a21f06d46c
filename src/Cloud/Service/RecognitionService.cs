/*
 * Builds one HTTP recognition service in a fixed order and hands it back running. The store is
 * opened first and the index filled from it; only then are the endpoints mapped and the server
 * started, so requests never meet an index that is still loading. The store, the index and the
 * synchronizer are single instances shared by the endpoints and the returned object. A failure at
 * a later step closes the store and reaches the caller.
 */
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Service;

/// <summary>
/// Starts the recognition service: opens the database, builds the recognition index from it, then
/// listens. The index follows the database file from then on, changes by other processes included.
/// </summary>
public static class RecognitionService
{
    /// <exception cref="TargetDatabaseException">The database cannot be opened or read.</exception>
    public static async Task<RunningRecognitionService> StartAsync(RecognitionServiceOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ITargetStore database = TargetStores.Open(options.DatabasePath, options.StoreMayHoldPassword, options.StorePassword);
        try
        {
            // Empty arguments and fixed folder and environment names keep the host program's
            // command line, working directory and environment name from changing the service.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = "Production",
            });
            builder.WebHost.UseUrls(options.Url);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // The extra byte lets the gate read a body one byte too long and answer 413 with
                // its own error body.
                k.Limits.MaxRequestBodySize = CloudProtocol.MaxManagementBodyBytes + 1;
                RequestLimits.Configure(k.Limits);
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
            builder.Logging.SetMinimumLevel(options.LogLevel);
            // This rule overrides the minimum level for framework categories: at Debug they still
            // log only warnings and up, and at Error their warnings still appear.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // Console logging must not write to standard output, which belongs to a host protocol
            // when the service runs inside the viewer.
            builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(
                o => o.LogToStandardErrorThreshold = LogLevel.Trace);

            WebApplication app = builder.Build();
            ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("arcloud");
            var index = new RecognitionIndex();
            var sync = new IndexSynchronizer(database, index, logger, options.Shard);
            sync.SyncNow();
            // SyncNow catches read failures and only records them in this flag, so without the
            // check the service would start with an incomplete index.
            if (!sync.DatabaseHealthy)
                throw new TargetDatabaseException($"cannot read the target database {database.Description}");
            string? cacheFolder = options.TrackingCacheFolder
                ?? (database is ITargetChangeFeed ? TrackingImageCache.DefaultFolder(database.Description, Environment.GetEnvironmentVariable) : null);
            // Each shard keeps its own images, and deletes only its own: shards of one store on one
            // machine would otherwise delete each other's every round.
            if (cacheFolder is not null && options.Shard is { } own)
                cacheFolder = Path.Combine(cacheFolder, $"shard-{own.Number}-of-{own.Count}");
            TrackingImageCache? cache = cacheFolder is null ? null : new TrackingImageCache(cacheFolder, database, index, logger);
            // Registered ahead of the endpoints, so an oversized request line or header set is
            // refused before a handler runs.
            app.Use((context, next) => RequestLimits.RefuseOversizedAsync(context, () => next(context)));
            var gate = new RequestGate(options.MinimumProtocol, options.Clock);
            var adder = new TargetAdder(database, index, ownsIndex: false);
            new ServiceEndpoints(options.Keys, gate, database, index, sync, cache, adder, logger, options.MinimumProtocol).Map(app);
            new Manager.ManagerEndpoints(options.Keys, database, sync, adder, logger, options.Clock).Map(app);

            await app.StartAsync(cancel);
            // The real port is known only after the start: a configured port 0 shows up here as,
            // say, 50123.
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Relative addresses resolve against the last slash; without it, a final path segment
            // would be dropped.
            var baseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
            if (options.Shard is { } shard)
                logger.LogInformation("listening on {Url}; {Count} targets of shard {Shard} from {Path}", baseUrl, index.Count, shard, database.Description);
            else
                logger.LogInformation("listening on {Url}; {Count} targets from {Path}", baseUrl, index.Count, database.Description);
            return new RunningRecognitionService(app, database, index, sync, cache, baseUrl, options.RefreshInterval);
        }
        catch
        {
            // The caller has received nothing to dispose yet, so the store is closed here, also
            // when the start is cancelled.
            database.Dispose();
            throw;
        }
    }
}
