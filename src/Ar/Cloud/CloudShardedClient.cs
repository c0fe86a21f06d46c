using System.Diagnostics;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Cloud;

/// <summary>
/// A recognition service split into shards (each a part of the targets, each with its replicas): a
/// query goes to one replica of every shard at once and the answer with the most inliers wins (the
/// smaller id on a tie), as it would within one index. Once some shard has answered, a shard still
/// silent at its deadline is left out of that answer, as is one that failed on its side. Its deadline
/// is the later of its own (<see cref="AnswerDeadline"/>, from its recent answer times) and twice the
/// first answer's time: shards on busy machines are slow together, and cutting them would lose
/// targets, while a stopped one is still cut within that bound; each is logged when it starts and stops
/// being left out. The query fails only when no shard answered. Safe across threads.
/// </summary>
public sealed class CloudShardedClient : ICloudQueryClient
{
    private readonly CloudReplicaClient[] _shards;
    private readonly AnswerDeadline[] _deadlines;
    private readonly int[] _leftOut;
    private readonly int[] _missing;

    public CloudShardedClient(IReadOnlyList<IReadOnlyList<Uri>> shards, CloudCredentials credentials, CloudClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(shards);
        if (shards.Count == 0)
            throw new ArgumentException("at least one shard is needed", nameof(shards));
        _shards = shards.Select(replicas => new CloudReplicaClient(replicas, credentials, options)).ToArray();
        _deadlines = _shards.Select(_ => new AnswerDeadline()).ToArray();
        _leftOut = new int[_shards.Length];
        _missing = new int[_shards.Length];
    }

    public int ShardCount => _shards.Length;

    /// <summary>Per shard, how many answers were given without it.</summary>
    public IReadOnlyList<int> LeftOut => _leftOut.ToArray();

    /// <summary>Succeeds as soon as any shard is there: the others may come later, and until then are left out.</summary>
    public Task<CloudInitState> HandshakeAsync(CancellationToken cancel = default) =>
        CloudHandshakes.FirstSuccess(_shards.Select(s => s.HandshakeAsync(cancel)).ToArray());

    public Task<CloudQueryOutcome> QueryAsync(CameraFrame frame, CancellationToken cancel = default) =>
        CloudFrameEncoder.QueryEncoded(frame, jpeg => QueryAsync(jpeg, cancel));

    /// <summary>Sends an encoded JPEG frame to every shard at once and keeps the best answer.</summary>
    public async Task<CloudQueryOutcome> QueryAsync(byte[] jpeg, CancellationToken cancel = default)
    {
        int n = _shards.Length;
        var clock = Stopwatch.StartNew();
        var stops = new CancellationTokenSource[n];
        var asked = new Task<CloudQueryOutcome>[n];
        var deadline = new TimeSpan[n];
        for (int s = 0; s < n; s++)
        {
            stops[s] = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline[s] = _deadlines[s].Now();
            asked[s] = _shards[s].QueryAsync(jpeg, stops[s].Token);
        }
        var outcomes = new CloudQueryOutcome?[n];
        var pending = new HashSet<int>(Enumerable.Range(0, n));
        bool answered = false;
        TimeSpan cutAfter = TimeSpan.MaxValue;
        try
        {
            while (pending.Count > 0)
            {
                Task any = Task.WhenAny(pending.Select(s => asked[s]));
                if (answered)
                {
                    TimeSpan wait = pending.Min(s => Later(deadline[s], cutAfter)) - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                        await Task.WhenAny(any, Task.Delay(wait, cancel));
                }
                else
                {
                    await any;
                }
                cancel.ThrowIfCancellationRequested();
                foreach (int s in pending.ToArray())
                {
                    if (asked[s].IsCompleted)
                    {
                        pending.Remove(s);
                        outcomes[s] = await asked[s];
                        if (!CloudReplicaClient.IsReplicaFailure(outcomes[s]!.Error))
                        {
                            if (!answered)
                                cutAfter = clock.Elapsed * FirstAnswerFactor;
                            answered = true;
                            _deadlines[s].Add(clock.Elapsed);
                        }
                    }
                    else if (answered && clock.Elapsed >= Later(deadline[s], cutAfter))
                    {
                        pending.Remove(s);
                        stops[s].Cancel();
                    }
                }
            }
        }
        finally
        {
            for (int s = 0; s < n; s++)
            {
                // A shard left out ends with a cancellation nobody awaits; it is expected, not a fault.
                _ = asked[s].ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                CancellationTokenSource stop = stops[s];
                _ = asked[s].ContinueWith(_ => stop.Dispose(), TaskScheduler.Default);
            }
        }
        return Combine(outcomes, clock.Elapsed);
    }

    private const double FirstAnswerFactor = ArTunables.ShardFirstAnswerFactor;

    private static TimeSpan Later(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private CloudQueryOutcome Combine(CloudQueryOutcome?[] outcomes, TimeSpan elapsed)
    {
        CloudQueryOutcome? best = null;
        CloudQueryOutcome? refusal = null;
        for (int s = 0; s < outcomes.Length; s++)
        {
            CloudQueryOutcome? outcome = outcomes[s];
            bool missing = outcome is null || CloudReplicaClient.IsReplicaFailure(outcome.Error);
            NoteMissing(s, missing, outcome, elapsed);
            if (missing)
                continue;
            if (outcome!.Error != CloudUpdateError.UPDATE_NO_ERROR)
            {
                refusal ??= outcome;
                continue;
            }
            if (best is null || Beats(outcome, best))
                best = outcome;
        }
        // A refusal (keys, date, frame, suspension) is the same on every shard; it only stands when no shard answered.
        return best ?? refusal ?? outcomes.FirstOrDefault(o => o is not null)
            ?? CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_REQUEST_TIMEOUT);
    }

    private static bool Beats(CloudQueryOutcome challenger, CloudQueryOutcome holder)
    {
        if (challenger.Result is null)
            return false;
        if (holder.Result is null || challenger.Inliers > holder.Inliers)
            return true;
        return challenger.Inliers == holder.Inliers
            && string.CompareOrdinal(challenger.Result.UniqueTargetId, holder.Result.UniqueTargetId) < 0;
    }

    /// <summary>Logs a shard when it starts being left out and when it answers again, not on every query.</summary>
    private void NoteMissing(int shard, bool missing, CloudQueryOutcome? outcome, TimeSpan elapsed)
    {
        string urls = string.Join(",", _shards[shard].ServiceUrls);
        if (missing)
        {
            Interlocked.Increment(ref _leftOut[shard]);
            if (Interlocked.Increment(ref _missing[shard]) == 1)
            {
                string why = outcome is null ? $"no answer within {elapsed.TotalMilliseconds:F0} ms" : outcome.Error.ToString();
                EngineLog.Warning($"Recognition shard {shard + 1} of {_shards.Length} ({urls}) left out of the answer: {why}");
            }
        }
        else if (Interlocked.Exchange(ref _missing[shard], 0) > 0)
        {
            EngineLog.Info($"Recognition shard {shard + 1} of {_shards.Length} ({urls}) answers again");
        }
    }

    public void Dispose()
    {
        foreach (CloudReplicaClient shard in _shards)
            shard.Dispose();
    }
}
