using System.Diagnostics;
using ArView.Media.Camera;

namespace ArView.Ar.Cloud;

/// <summary>
/// Several replicas of one recognition service (one target store behind them): queries go to them in
/// turn. Each replica gets a deadline drawn from its recent answer times (<see cref="DeadlineFor"/>);
/// one that passes it, cannot be reached or fails on its side is passed over for the next replica
/// within the same query, and then left out for <see cref="RestTime"/>. The last replica left gets the
/// full request timeout, so a slow service still answers; an error reaches the caller only when every
/// replica failed. Each replica's client keeps its own tracking-image cache, so a result's image comes
/// from the replica that found it.
/// </summary>
public sealed class CloudReplicaClient : ICloudQueryClient
{
    /// <summary>How long a replica that did not answer is left out.</summary>
    public static readonly TimeSpan RestTime = TimeSpan.FromSeconds(ArTunables.ReplicaRestSeconds);

    /// <summary>The longest a replica is waited for while another one could answer.</summary>
    public static readonly TimeSpan MaxDeadline = AnswerDeadline.Max;

    private readonly CloudServiceClient[] _replicas;
    private readonly long[] _restingUntil;
    private readonly int[] _answered;
    private readonly AnswerDeadline[] _latency;
    private int _next = -1;

    public CloudReplicaClient(IReadOnlyList<Uri> serviceUrls, CloudCredentials credentials, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(serviceUrls);
        if (serviceUrls.Count == 0)
            throw new ArgumentException("at least one service address is needed", nameof(serviceUrls));
        _replicas = serviceUrls.Select(url => new CloudServiceClient(url, credentials, options)).ToArray();
        _restingUntil = new long[_replicas.Length];
        _answered = new int[_replicas.Length];
        _latency = _replicas.Select(_ => new AnswerDeadline()).ToArray();
    }

    public IReadOnlyList<Uri> ServiceUrls => _replicas.Select(r => r.ServiceUrl).ToList();

    /// <summary>Queries each replica has answered, in the order of <see cref="ServiceUrls"/>.</summary>
    public IReadOnlyList<int> Answered => _answered.ToArray();

    /// <summary>The deadline a replica gets now: a multiple of its median recent answer time, within bounds.</summary>
    public TimeSpan DeadlineFor(int replica) => _latency[replica].Now();

    /// <summary>
    /// Succeeds as soon as any replica is there and healthy; those that are not rest for a while (a
    /// hung one is found out in the background). When none is, the first replica's failure is the answer.
    /// </summary>
    public Task<CloudInitState> HandshakeAsync(CancellationToken cancel = default) =>
        CloudHandshakes.FirstSuccess(_replicas.Select((r, i) => HandshakeOneAsync(i, cancel)).ToArray());

    private async Task<CloudInitState> HandshakeOneAsync(int replica, CancellationToken cancel)
    {
        CloudInitState state = await _replicas[replica].HandshakeAsync(cancel);
        if (state != CloudInitState.INIT_SUCCESS)
            Rest(replica);
        return state;
    }

    public Task<CloudQueryOutcome> QueryAsync(CameraFrame frame, CancellationToken cancel = default) =>
        CloudFrameEncoder.QueryEncoded(frame, jpeg => QueryAsync(jpeg, cancel));

    /// <summary>Sends an encoded JPEG frame to the replicas in turn, as <see cref="QueryAsync(CameraFrame, CancellationToken)"/>.</summary>
    public async Task<CloudQueryOutcome> QueryAsync(byte[] jpeg, CancellationToken cancel = default)
    {
        int first = (int)((uint)Interlocked.Increment(ref _next) % (uint)_replicas.Length);
        long now = Environment.TickCount64;
        // Awake replicas first, from this query's turn on; resting ones only when all the others failed.
        int[] order = Enumerable.Range(0, _replicas.Length).Select(k => (first + k) % _replicas.Length)
            .OrderBy(i => Volatile.Read(ref _restingUntil[i]) > now ? 1 : 0).ToArray();
        CloudQueryOutcome outcome = CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION);
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            bool last = k == order.Length - 1;
            TimeSpan limit = last ? _replicas[i].RequestTimeout : Min(DeadlineFor(i), _replicas[i].RequestTimeout);
            var clock = Stopwatch.StartNew();
            outcome = await _replicas[i].QueryAsync(jpeg, "image/jpeg", limit, cancel);
            if (!IsReplicaFailure(outcome.Error))
            {
                _latency[i].Add(clock.Elapsed);
                Volatile.Write(ref _restingUntil[i], 0);
                Interlocked.Increment(ref _answered[i]);
                return outcome;
            }
            Rest(i);
        }
        return outcome;
    }

    /// <summary>
    /// Failures of one replica rather than of the request: another replica may well answer. A refusal
    /// of the keys, the date, the protocol or the frame would be the same everywhere.
    /// </summary>
    internal static bool IsReplicaFailure(CloudUpdateError error) => error is CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION
        or CloudUpdateError.UPDATE_ERROR_REQUEST_TIMEOUT or CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE;

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private void Rest(int replica) =>
        Volatile.Write(ref _restingUntil[replica], Environment.TickCount64 + (long)RestTime.TotalMilliseconds);

    public void Dispose()
    {
        foreach (CloudServiceClient replica in _replicas)
            replica.Dispose();
    }
}
