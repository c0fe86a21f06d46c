using ArView.Media.Camera;

namespace ArView.Ar.Cloud;

/// <summary>
/// Several replicas of one recognition service (one target store behind them): queries go to them in
/// turn, and a replica that does not answer (unreachable, or no answer in time) is skipped for the
/// same frame and then left out for <see cref="RestTime"/> before it is tried again. Each replica's
/// client keeps its own tracking-image cache, so a result's image comes from the replica that found it.
/// </summary>
public sealed class CloudReplicaClient : ICloudQueryClient
{
    /// <summary>How long a replica that did not answer is left out.</summary>
    public static readonly TimeSpan RestTime = TimeSpan.FromSeconds(15);

    private readonly CloudServiceClient[] _replicas;
    private readonly long[] _restingUntil;
    private readonly int[] _answered;
    private int _next = -1;

    public CloudReplicaClient(IReadOnlyList<Uri> serviceUrls, CloudCredentials credentials, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(serviceUrls);
        if (serviceUrls.Count == 0)
            throw new ArgumentException("at least one service address is needed", nameof(serviceUrls));
        _replicas = serviceUrls.Select(url => new CloudServiceClient(url, credentials, options)).ToArray();
        _restingUntil = new long[_replicas.Length];
        _answered = new int[_replicas.Length];
    }

    public IReadOnlyList<Uri> ServiceUrls => _replicas.Select(r => r.ServiceUrl).ToList();

    /// <summary>Queries each replica has answered, in the order of <see cref="ServiceUrls"/>.</summary>
    public IReadOnlyList<int> Answered => _answered.ToArray();

    /// <summary>
    /// Succeeds when any replica is there and healthy; those that are not rest for a while. When none
    /// is, the first replica's failure is the answer.
    /// </summary>
    public async Task<CloudInitState> HandshakeAsync(CancellationToken cancel = default)
    {
        CloudInitState[] states = await Task.WhenAll(_replicas.Select(r => r.HandshakeAsync(cancel)));
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] != CloudInitState.INIT_SUCCESS)
                Rest(i);
        }
        return states.Contains(CloudInitState.INIT_SUCCESS) ? CloudInitState.INIT_SUCCESS : states[0];
    }

    public async Task<CloudQueryOutcome> QueryAsync(CameraFrame frame, CancellationToken cancel = default)
    {
        byte[] jpeg;
        try
        {
            jpeg = CloudFrameEncoder.ToJpeg(frame);
        }
        catch (ArgumentException)
        {
            return CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_BAD_FRAME_QUALITY);
        }
        int first = (int)((uint)Interlocked.Increment(ref _next) % (uint)_replicas.Length);
        long now = Environment.TickCount64;
        // Awake replicas first, from this query's turn on; resting ones only when all the others failed.
        int[] order = Enumerable.Range(0, _replicas.Length).Select(k => (first + k) % _replicas.Length)
            .OrderBy(i => Volatile.Read(ref _restingUntil[i]) > now ? 1 : 0).ToArray();
        CloudQueryOutcome outcome = CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION);
        foreach (int i in order)
        {
            outcome = await _replicas[i].QueryAsync(jpeg, "image/jpeg", cancel);
            if (outcome.Error is not (CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION or CloudUpdateError.UPDATE_ERROR_REQUEST_TIMEOUT))
            {
                Volatile.Write(ref _restingUntil[i], 0);
                Interlocked.Increment(ref _answered[i]);
                return outcome;
            }
            Rest(i);
        }
        return outcome;
    }

    private void Rest(int replica) =>
        Volatile.Write(ref _restingUntil[replica], Environment.TickCount64 + (long)RestTime.TotalMilliseconds);

    public void Dispose()
    {
        foreach (CloudServiceClient replica in _replicas)
            replica.Dispose();
    }
}
