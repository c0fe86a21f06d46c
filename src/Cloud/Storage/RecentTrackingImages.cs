namespace ArView.Cloud.Storage;

/// <summary>The last few tracking images read, least recently used dropped first; safe across threads.</summary>
internal sealed class RecentTrackingImages(int capacity)
{
    private readonly Lock _gate = new();
    private readonly LinkedList<TrackingImage> _order = new();
    private readonly Dictionary<string, LinkedListNode<TrackingImage>> _byId = new(StringComparer.Ordinal);

    public TrackingImage? Get(string id)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(id, out LinkedListNode<TrackingImage>? node))
                return null;
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value;
        }
    }

    /// <summary>Keeps an image; null (the target is gone) forgets the id.</summary>
    public void Put(string id, TrackingImage? image)
    {
        lock (_gate)
        {
            if (_byId.Remove(id, out LinkedListNode<TrackingImage>? old))
                _order.Remove(old);
            if (image is null)
                return;
            _byId[id] = _order.AddFirst(image);
            if (_byId.Count > capacity)
            {
                _byId.Remove(_order.Last!.Value.Id);
                _order.RemoveLast();
            }
        }
    }
}
