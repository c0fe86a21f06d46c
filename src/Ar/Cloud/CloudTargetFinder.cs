namespace ArView.Ar.Cloud;

/// <summary>
/// The handle handed out when cloud recognition is initialised: whether a request is in flight, and
/// the targets made from results. Removing result targets takes them off tracking but keeps their
/// scene objects; whoever tracks them listens through <see cref="RegisterResultTargetRemoved"/>.
/// Main thread only.
/// </summary>
public sealed class CloudTargetFinder
{
    private readonly CloudRecognition _owner;
    private readonly List<CloudSearchResult> _resultTargets = [];
    private readonly List<Action<CloudSearchResult>> _removed = [];

    internal CloudTargetFinder(CloudRecognition owner) => _owner = owner;

    public bool IsRequestInFlight => _owner.IsRequestInFlight;

    public IReadOnlyList<CloudSearchResult> ResultTargets => _resultTargets;

    /// <summary>Records a result as a tracked target (called by whatever starts tracking it).</summary>
    public void AddResultTarget(CloudSearchResult result)
    {
        if (!_resultTargets.Contains(result))
            _resultTargets.Add(result);
    }

    /// <summary>Takes every result target off tracking; their scene objects stay. Returns how many.</summary>
    public int RemoveResultTargets()
    {
        CloudSearchResult[] removed = [.. _resultTargets];
        _resultTargets.Clear();
        foreach (CloudSearchResult result in removed)
        {
            foreach (Action<CloudSearchResult> callback in _removed.ToArray())
                callback(result);
        }
        return removed.Length;
    }

    public void RegisterResultTargetRemoved(Action<CloudSearchResult> callback) => _removed.Add(callback);

    public void UnregisterResultTargetRemoved(Action<CloudSearchResult> callback) => _removed.Remove(callback);
}
