using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using OpenCvSharp;

namespace ArView.Cloud.Service;

/// <summary>
/// Adds targets the way every entry point does (HTTP, page, CLI, import): the picture is prepared, then
/// refused when it is rated 0 (unless forced) or when the index already recognises it as an existing target (two targets for one poster make
/// the answer depend on chance), unless the caller keeps both; then stored. A service passes its live
/// index, which its synchroniser updates; the CLI's adder holds an index of its own, loaded from the
/// store and kept up to date with what it adds. Safe across threads.
/// </summary>
public sealed class TargetAdder
{
    private readonly ITargetStore _store;
    private readonly RecognitionIndex _index;
    private readonly bool _ownsIndex;
    private readonly Lock _gate = new();

    // This adder's latest inserts, for adds that ran beside them. More than any number of adds at once.
    private const int RecentKept = 1024;
    private readonly List<(long Seq, TargetInfo Info, TargetFeatures Features)> _recent = [];
    private long _inserted;

    // An owned index: the adds stored but not yet in it, the last one that is, and who is putting them in.
    private readonly List<(long Seq, TargetInfo Info, TargetFeatures Features)> _unindexed = [];
    private long _indexedThrough;
    private readonly object _indexing = new();

    internal TargetAdder(ITargetStore store, RecognitionIndex index, bool ownsIndex)
    {
        _store = store;
        _index = index;
        _ownsIndex = ownsIndex;
    }

    /// <summary>An adder over a store that no service of this process follows: its index is loaded from the store now.</summary>
    /// <exception cref="TargetDatabaseException">The store cannot be read.</exception>
    public static TargetAdder ForStore(ITargetStore store)
    {
        var index = new RecognitionIndex();
        index.Add(store.LoadForIndex());
        return new TargetAdder(store, index, ownsIndex: true);
    }

    /// <exception cref="TargetRejectedException">Unusable picture, name, width or metadata; a name taken; a duplicate.</exception>
    public TargetInfo Add(byte[] image, string name, double width, string metadata, bool active, bool keepDuplicate = false, bool force = false)
    {
        PreparedTarget target = TargetDatabase.Prepare(image, name, width, metadata, active);
        if (target.Info.TrackingRating == 0 && !force)
            throw new TargetRejectedException(ErrorCodes.TrackingRatingZero,
                "the picture has too little detail to be recognised or tracked (rating 0); force the add to keep it anyway");
        TargetFeatures features = TargetFeatures.Deserialize(target.Features);
        if (target.FaceOnCount is { } faceOn)
            features = new TargetFeatures(features.Points, features.Descriptors) { FaceOnCount = faceOn };
        if (keepDuplicate)
            return Insert(target, features);
        using Mat gray = Cv2.ImDecode(target.TrackingJpeg, ImreadModes.Grayscale);
        long checkedThrough;
        lock (_gate)
            checkedThrough = _ownsIndex ? _indexedThrough : _inserted;
        // The picture's features are computed once, for the index and for the adds beside this one.
        DuplicateProbe probe = DuplicateProbe.Of(gray);
        Refuse(_index.FindDuplicate(probe));
        // Adds running beside this one may have stored a copy after the index was searched (or before it
        // heard of them): those are checked one by one, outside the lock, until none came in meanwhile.
        TargetInfo info;
        while (true)
        {
            List<(TargetInfo, TargetFeatures)> since = [];
            bool searchIndexAgain = false;
            lock (_gate)
            {
                if (_recent.Count > 0 && _recent[0].Seq > checkedThrough + 1)
                {
                    // So many came in meanwhile that the window no longer reaches back to the index's state.
                    searchIndexAgain = true;
                    checkedThrough = _ownsIndex ? _indexedThrough : _inserted;
                }
                else
                {
                    since = _recent.Where(r => r.Seq > checkedThrough).Select(r => (r.Info, r.Features)).ToList();
                    if (since.Count == 0)
                    {
                        info = InsertLocked(target, features);
                        break;
                    }
                    checkedThrough = _inserted;
                }
            }
            Refuse(searchIndexAgain ? _index.FindDuplicate(probe) : RecognitionIndex.FindDuplicateAmong(probe, since));
        }
        IndexPending();
        return info;
    }

    private static void Refuse(TargetInfo? existing)
    {
        if (existing is not null)
            throw new TargetRejectedException(ErrorCodes.TargetDuplicate,
                $"the picture is already the target \"{existing.Name}\" ({existing.Id}); add it with keep-duplicate to keep both");
    }

    private TargetInfo Insert(PreparedTarget target, TargetFeatures features)
    {
        TargetInfo info;
        lock (_gate)
            info = InsertLocked(target, features);
        IndexPending();
        return info;
    }

    /// <summary>
    /// Puts the adds stored so far into the adder's own index, outside the gate: the index's retraining
    /// (seconds at a thousand targets) would otherwise hold every add beside it. One thread indexes at a
    /// time, taking whatever the others stored meanwhile; until then the others check those adds one by one.
    /// </summary>
    private void IndexPending()
    {
        if (!_ownsIndex)
            return;
        while (true)
        {
            if (!Monitor.TryEnter(_indexing))
                return;
            try
            {
                while (true)
                {
                    List<(long Seq, TargetInfo Info, TargetFeatures Features)> batch;
                    lock (_gate)
                    {
                        batch = [.. _unindexed];
                        _unindexed.Clear();
                    }
                    if (batch.Count == 0)
                        break;
                    long last = batch[^1].Seq;
                    // Searchable before the index retrains, so that the adds meanwhile search it rather than check these one by one.
                    _index.Add(batch.Select(b => (b.Info, b.Features)).ToList(), () =>
                    {
                        lock (_gate)
                            _indexedThrough = last;
                    });
                }
            }
            finally
            {
                Monitor.Exit(_indexing);
            }
            // One stored after the last batch was taken, by a thread that found the indexing taken, is ours.
            lock (_gate)
            {
                if (_unindexed.Count == 0)
                    return;
            }
        }
    }

    private TargetInfo InsertLocked(PreparedTarget target, TargetFeatures features)
    {
        TargetInfo info = _store.Insert(target);
        _inserted++;
        _recent.Add((_inserted, info, features));
        if (_recent.Count > RecentKept)
            _recent.RemoveRange(0, _recent.Count - RecentKept);
        if (_ownsIndex)
            _unindexed.Add((_inserted, info, features));
        return info;
    }
}
