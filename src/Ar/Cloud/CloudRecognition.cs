using ArView.Media.Camera;

namespace ArView.Ar.Cloud;

/// <summary>
/// The AR engine's cloud recognition component. It is driven from the main thread: <see cref="Update"/>
/// once per frame with the newest camera frame. While scanning is enabled and initialisation has
/// succeeded it sends frames to the recognition service, at most one request at a time and each no
/// sooner than <see cref="MinRequestInterval"/> seconds after the previous one began. Every callback
/// (initialised, init error, scanning state, result, update error) runs inside <see cref="Update"/>,
/// so on the main thread. Answers that arrive after scanning was switched off are dropped: the host
/// stopped asking for them.
/// </summary>
public sealed class CloudRecognition : IDisposable
{
    /// <summary>Seconds between the starts of two requests, at least.</summary>
    public const double MinRequestInterval = ArTunables.RecognitionMinRequestSeconds;

    private readonly CloudClientOptions _options;
    private readonly CancellationTokenSource _disposed = new();
    private readonly List<Action<CloudTargetFinder>> _onInitialized = [];
    private readonly List<Action<CloudSearchResult>> _onNewSearchResult = [];
    private readonly List<Action<bool>> _onStateChanged = [];
    private readonly List<Action<CloudInitState>> _onInitError = [];
    private readonly List<Action<CloudUpdateError>> _onUpdateError = [];

    private Task<(CloudInitState State, ICloudQueryClient? Client)>? _initialization;
    private ICloudQueryClient? _client;
    private Task<CloudQueryOutcome>? _request;
    private bool _reportedScanning;
    private double _lastRequestStart = double.NegativeInfinity;

    public CloudRecognition(CloudClientOptions? options = null) => _options = options ?? new CloudClientOptions();

    public string AccessKey { get; set; } = "";

    public string SecretKey { get; set; } = "";

    /// <summary>The service to talk to, unless <see cref="StartInitialization"/> is given a connector.</summary>
    public Uri? ServiceUrl { get; set; }

    /// <summary>Replicas of one service, queried in turn (a silent one is skipped); wins over <see cref="ServiceUrl"/>.</summary>
    public IReadOnlyList<Uri>? ServiceUrls { get; set; }

    /// <summary>Shards of one service, each with its replicas, all asked at once; wins over <see cref="ServiceUrls"/>.</summary>
    public IReadOnlyList<IReadOnlyList<Uri>>? ShardGroups { get; set; }

    public CloudInitState InitState { get; private set; } = CloudInitState.INIT_DEFAULT;

    /// <summary>Why initialisation failed, in words, where the state's name does not say it (no keys, say); null otherwise.</summary>
    public string? InitFailure { get; private set; }

    /// <summary>Set once initialisation succeeded.</summary>
    public CloudTargetFinder? TargetFinder { get; private set; }

    /// <summary>The on/off switch; each change is reported through the state-changed callbacks on the next update.</summary>
    public bool ScanningEnabled
    {
        get => _scanningEnabled;
        set
        {
            // A new scan hears the service's error afresh.
            if (value && !_scanningEnabled) _lastUpdateError = CloudUpdateError.UPDATE_NO_ERROR;
            _scanningEnabled = value;
        }
    }

    private bool _scanningEnabled;
    private CloudUpdateError _lastUpdateError = CloudUpdateError.UPDATE_NO_ERROR;

    public bool IsRequestInFlight => _request is not null;

    internal int RequestsStarted { get; private set; }

    internal double LastRequestStart => _lastRequestStart;

    internal ICloudQueryClient? Client => _client;

    /// <summary>
    /// Starts the handshake with the service. With a connector, the service address comes from it
    /// (an embedded service starts there); a <see cref="CloudDatabaseException"/> from it ends
    /// initialisation with INIT_ERROR_DEVICE_DATABASE_ERROR. The outcome is reported from <see cref="Update"/>.
    /// </summary>
    public void StartInitialization(Func<CancellationToken, Task<Uri>>? connector = null)
    {
        if (InitState is CloudInitState.INIT_RUNNING or CloudInitState.INIT_SUCCESS)
            return;
        InitState = CloudInitState.INIT_RUNNING;
        var credentials = new CloudCredentials(AccessKey, SecretKey);
        Uri? url = ServiceUrls is { Count: 1 } one ? one[0] : ServiceUrl;
        IReadOnlyList<Uri>? replicas = connector is null && ServiceUrls is { Count: > 1 } several ? several : null;
        IReadOnlyList<IReadOnlyList<Uri>>? shards = connector is null && ShardGroups is { Count: > 1 } groups ? groups : null;
        CancellationToken cancel = _disposed.Token;
        InitFailure = null;
        _initialization = Task.Run(async () =>
        {
            if (!credentials.IsWellFormed)
            {
                InitFailure = "no access and secret keys are configured for the recognition service";
                return (CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, (ICloudQueryClient?)null);
            }
            if (connector is not null)
            {
                try
                {
                    url = await connector(cancel);
                }
                catch (CloudDatabaseException e)
                {
                    InitFailure = $"the target database cannot be used: {e.Message}";
                    return (CloudInitState.INIT_ERROR_DEVICE_DATABASE_ERROR, null);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    InitFailure = $"the recognition service could not be started: {e.Message}";
                    return (CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, null);
                }
            }
            if (url is null && replicas is null && shards is null)
            {
                InitFailure = "no recognition service address is configured";
                return (CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, null);
            }
            ICloudQueryClient client = shards is not null
                ? new CloudShardedClient(shards, credentials, _options)
                : replicas is not null
                    ? new CloudReplicaClient(replicas, credentials, _options)
                    : new CloudServiceClient(url!, credentials, _options);
            CloudInitState state;
            try
            {
                state = await client.HandshakeAsync(cancel);
            }
            catch
            {
                client.Dispose();
                throw;
            }
            if (state == CloudInitState.INIT_SUCCESS)
                return (state, client);
            client.Dispose();
            return (state, null);
        }, cancel);
    }

    /// <summary>The per-frame step: reports what finished, then starts a request if one is due.</summary>
    public void Update(CameraFrame? latestFrame, double nowSeconds)
    {
        DeliverInitialization();
        DeliverRequest();
        if (ScanningEnabled != _reportedScanning)
        {
            _reportedScanning = ScanningEnabled;
            foreach (Action<bool> callback in _onStateChanged.ToArray())
                callback(_reportedScanning);
        }
        if (_client is null || !ScanningEnabled || !_reportedScanning || _request is not null || latestFrame is null)
            return;
        if (nowSeconds - _lastRequestStart < MinRequestInterval)
            return;
        _lastRequestStart = nowSeconds;
        RequestsStarted++;
        ICloudQueryClient client = _client;
        CancellationToken cancel = _disposed.Token;
        // The query reads the pixels on a worker while the camera goes on: it holds a lease until it is done.
        CameraFrame frame = latestFrame.Retain();
        _request = Task.Run(async () =>
        {
            try
            {
                return await client.QueryAsync(frame, cancel);
            }
            finally
            {
                frame.Release();
            }
        }, CancellationToken.None);
    }

    private void DeliverInitialization()
    {
        if (_initialization is not { IsCompleted: true } init)
            return;
        _initialization = null;
        (CloudInitState state, ICloudQueryClient? client) = init.IsCompletedSuccessfully
            ? init.Result
            : (CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, null);
        InitState = state;
        if (state == CloudInitState.INIT_SUCCESS && client is not null)
        {
            _client = client;
            TargetFinder = new CloudTargetFinder(this);
            foreach (Action<CloudTargetFinder> callback in _onInitialized.ToArray())
                callback(TargetFinder);
            return;
        }
        foreach (Action<CloudInitState> callback in _onInitError.ToArray())
            callback(state);
    }

    private void DeliverRequest()
    {
        if (_request is not { IsCompleted: true } request)
            return;
        _request = null;
        CloudQueryOutcome outcome = request.IsCompletedSuccessfully
            ? request.Result
            : CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE);
        if (!ScanningEnabled)
            return;
        if (outcome.Error != CloudUpdateError.UPDATE_NO_ERROR)
        {
            // A failing service fails every request the same way: its error is told once per change, not per request.
            if (outcome.Error == _lastUpdateError)
                return;
            _lastUpdateError = outcome.Error;
            foreach (Action<CloudUpdateError> callback in _onUpdateError.ToArray())
                callback(outcome.Error);
            return;
        }
        _lastUpdateError = CloudUpdateError.UPDATE_NO_ERROR;
        if (outcome.Result is { } result)
        {
            foreach (Action<CloudSearchResult> callback in _onNewSearchResult.ToArray())
                callback(result);
        }
    }

    public void RegisterOnInitialized(Action<CloudTargetFinder> callback) => _onInitialized.Add(callback);

    public void UnregisterOnInitialized(Action<CloudTargetFinder> callback) => _onInitialized.Remove(callback);

    public void RegisterOnNewSearchResult(Action<CloudSearchResult> callback) => _onNewSearchResult.Add(callback);

    public void UnregisterOnNewSearchResult(Action<CloudSearchResult> callback) => _onNewSearchResult.Remove(callback);

    public void RegisterOnStateChanged(Action<bool> callback) => _onStateChanged.Add(callback);

    public void UnregisterOnStateChanged(Action<bool> callback) => _onStateChanged.Remove(callback);

    public void RegisterOnInitError(Action<CloudInitState> callback) => _onInitError.Add(callback);

    public void UnregisterOnInitError(Action<CloudInitState> callback) => _onInitError.Remove(callback);

    public void RegisterOnUpdateError(Action<CloudUpdateError> callback) => _onUpdateError.Add(callback);

    public void UnregisterOnUpdateError(Action<CloudUpdateError> callback) => _onUpdateError.Remove(callback);

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested)
            return;
        // The source is cancelled, not disposed: requests still running hold its token.
        _disposed.Cancel();
        _client?.Dispose();
        // A handshake still under way may yet succeed (or have succeeded unseen): its client is nobody's but ours.
        if (_initialization is { } pending)
        {
            _initialization = null;
            pending.ContinueWith(static done =>
            {
                if (done.IsCompletedSuccessfully) done.Result.Client?.Dispose();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
