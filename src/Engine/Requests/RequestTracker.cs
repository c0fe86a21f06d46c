namespace ArView.Engine;

/// <summary>Requests in flight; finished ones are taken over on the main thread once per frame.</summary>
internal sealed class RequestTracker
{
    private readonly List<Request> pending = new();
    private readonly object gate = new();

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    public void Track(Request request)
    {
        lock (gate) pending.Add(request);
    }

    public void Forget(Request request)
    {
        lock (gate) pending.Remove(request);
    }

    public void CompleteFinished()
    {
        Request[] done;
        lock (gate)
        {
            done = pending.Where(r => r.Finished).ToArray();
            foreach (var r in done) pending.Remove(r);
        }
        foreach (var r in done) r.Complete();
    }
}
