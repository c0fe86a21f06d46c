using System.Globalization;
using ArView.Ar.Cloud;
using ArView.App.Cli;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Cloud;

/// <summary>
/// The viewer's recognition service, from --cloud, --targets-db and --clock-offset. "embedded" runs the
/// service in this process on a free loopback port, over the given database or the demo one, with fresh
/// keys that only this process knows; a URL names a running service, and the keys come from the settings
/// ARVIEW_ACCESS_KEY and ARVIEW_SECRET_KEY. Either way the client talks real HTTP. The embedded service
/// starts when cloud recognition first initialises, off the main thread, and lives until this is disposed,
/// so a reloaded recognition scene finds it running.
/// </summary>
public sealed class CloudSetup : IDisposable
{
    public const string Embedded = "embedded";

    private readonly string? databasePath;
    private readonly CloudKeys? clientKeys;
    private readonly Lock gate = new();
    private Task<RunningRecognitionService>? starting;
    private bool disposed;

    private CloudSetup(string? databasePath, CloudKeys? clientKeys)
    {
        this.databasePath = databasePath;
        this.clientKeys = clientKeys;
    }

    /// <summary>
    /// Sets the cloud recognition component's connection and the module's credentials from the options;
    /// null, with the reason, for options that make no sense (a usage error, before any window opens).
    /// </summary>
    public static CloudSetup? Configure(ViewerOptions options, out string? error)
    {
        error = null;
        if (!double.IsFinite(options.ClockOffsetSeconds) || Math.Abs(options.ClockOffsetSeconds) > 10 * 365 * 86400.0)
        {
            error = $"--clock-offset must be a number of seconds, not '{options.ClockOffsetSeconds.ToString(CultureInfo.InvariantCulture)}'";
            return null;
        }
        var clientOptions = new CloudClientOptions { ClockOffset = TimeSpan.FromSeconds(options.ClockOffsetSeconds) };

        if (options.Cloud == Embedded)
        {
            string? database = options.TargetsDb is { } db ? Path.GetFullPath(db) : null;
            var setup = new CloudSetup(database, CloudKeys.NewRandom());
            CloudRecoSettings.AccessKey = setup.clientKeys!.AccessKey;
            CloudRecoSettings.SecretKey = setup.clientKeys.SecretKey;
            CloudRecognizer.DefaultConnection = new CloudConnection { Connector = setup.ConnectAsync, ClientOptions = clientOptions };
            return setup;
        }

        // Shards by semicolon, each shard's replicas by comma.
        var shards = new List<IReadOnlyList<Uri>>();
        foreach (string group in options.Cloud.Split(';', StringSplitOptions.TrimEntries))
        {
            var replicas = new List<Uri>();
            foreach (string text in group.Split(',', StringSplitOptions.TrimEntries))
            {
                if (ReadServiceUrl(text, out error) is not { } one)
                    return null;
                replicas.Add(one);
            }
            shards.Add(replicas);
        }
        IReadOnlyList<Uri> urls = shards[0];
        Uri url = urls[0];
        if (options.TargetsDb is not null)
        {
            error = "--targets-db is for --cloud embedded; a running service has its own database";
            return null;
        }
        CloudRecoSettings.Reset();
        if (!CloudCredentials.IsKey(CloudRecoSettings.AccessKey) || !CloudCredentials.IsKey(CloudRecoSettings.SecretKey))
            EngineLog.Warning($"{CloudRecoSettings.AccessKeyVariable} and {CloudRecoSettings.SecretKeyVariable} must each be 40 lower-case hex characters; cloud recognition will not start");
        CloudRecognizer.DefaultConnection = new CloudConnection
        {
            ServiceUrl = url,
            ServiceUrls = urls.Count > 1 ? urls : null,
            ShardGroups = shards.Count > 1 ? shards : null,
            ClientOptions = clientOptions,
        };
        return new CloudSetup(null, null);
    }

    /// <summary>One address of --cloud, which may list several replicas of one service, comma-separated, and several shards, by semicolon.</summary>
    private static Uri? ReadServiceUrl(string text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
        {
            error = text.Contains('@')
                ? "--cloud must not carry a user name or password; the service's keys are settings"
                : $"--cloud must be embedded or the http(s) addresses of a recognition service's replicas, comma-separated (shards separated by ';'), not '{text}'";
            return null;
        }
        if (!string.IsNullOrEmpty(url.UserInfo))
        {
            // Not echoed: the part before the host may be a password.
            error = "--cloud must not carry a user name or password; the service's keys are settings";
            return null;
        }
        return url;
    }

    /// <summary>The connector the cloud recognition component calls: starts the service once, then gives its address.</summary>
    private async Task<Uri> ConnectAsync(CancellationToken cancel)
    {
        Task<RunningRecognitionService> start;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (starting is null || starting.IsFaulted || starting.IsCanceled) starting = Task.Run(StartAsync);
            start = starting;
        }
        return (await start.WaitAsync(cancel)).BaseUrl;
    }

    private async Task<RunningRecognitionService> StartAsync()
    {
        string database;
        try
        {
            database = databasePath ?? DemoTargets.Ensure(EngineAssets.Root, Application.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The demo target database cannot be made: {e.Message}");
            throw new CloudDatabaseException(e.Message, e);
        }
        RunningRecognitionService service;
        try
        {
            service = await EmbeddedRecognitionService.StartAsync(database, clientKeys!, CloudKeys.NewRandom());
        }
        catch (TargetDatabaseException e)
        {
            EngineLog.Error($"The embedded recognition service cannot open its database: {e.Message}");
            throw new CloudDatabaseException(e.Message, e);
        }
        EngineLog.Info($"Embedded recognition service at {service.BaseUrl} with {service.Index.Count} targets from {service.DatabasePath}");
        return service;
    }

    /// <summary>Stops the embedded service, if it started.</summary>
    public void Dispose()
    {
        Task<RunningRecognitionService>? start;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            start = starting;
        }
        if (start is null) return;
        try
        {
            if (!start.Wait(TimeSpan.FromSeconds(30))) return;
            start.Result.StopAsync().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // It never started, or stopping failed: nothing more to give back.
        }
    }
}
