namespace ArView.Ar.Cloud;

/// <summary>How a client of several services (replicas, shards) is ready: as soon as one of them is.</summary>
public static class CloudHandshakes
{
    /// <summary>Success as soon as any handshake succeeds; when none does, the first one's failure.</summary>
    public static async Task<CloudInitState> FirstSuccess(IReadOnlyList<Task<CloudInitState>> pending)
    {
        var waiting = new List<Task<CloudInitState>>(pending);
        while (waiting.Count > 0)
        {
            Task<CloudInitState> done = await Task.WhenAny(waiting);
            if (await done == CloudInitState.INIT_SUCCESS)
                return CloudInitState.INIT_SUCCESS;
            waiting.Remove(done);
        }
        return await pending[0];
    }
}
