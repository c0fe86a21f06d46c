using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// The in-memory search structure over a target database: a visual vocabulary with an inverted
/// index (tf-idf weighted, cosine scored) that proposes a short list of candidates, then geometric
/// verification of that list. Retrieval touches only the posting lists of the query's words, so its
/// cost grows far slower than the number of targets; verification cost is fixed by the list length.
/// The vocabulary is retrained from the indexed targets whenever their number has doubled.
/// Queries may run concurrently with each other; changes take a write lock.
/// </summary>
public sealed class RecognitionIndex
{
    public const int MinQueryFeatures = 40;
    public const int MinInliers = 15;
    // 20 rather than 12 since targets carry slanted views: at 10,000 targets it brought perspective
    // views back from 92 to 96 % (HTTP query p95 86 ms at load average 20 on 15 cores).
    public const int Shortlist = 20;

    // A million descriptors and five levels: at 10,000 targets a 20,000-word vocabulary left 3 % of
    // views without their poster on the shortlist; this one (some 100,000 words) left 1 %.
    private const int TrainingSampleLimit = 1_000_000;
    private const int Branching = 12;
    private const int Depth = 5;
    private const int MinClusterSize = 4;

    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);
    private readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private readonly List<Entry?> _slots = [];
    private List<Posting>[] _postings = [];
    private Vocabulary? _vocabulary;
    private int _activeCount;

    private sealed class Entry(TargetInfo info, TargetFeatures features, int slot)
    {
        public TargetInfo Info = info;
        public readonly TargetFeatures Features = features;
        public readonly int Slot = slot;
        public int[] Words = [];
        public float[] Weights = [];
    }

    private readonly record struct Posting(int Slot, float Weight);

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try { return _byId.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    public int VocabularySize => _vocabulary?.WordCount ?? 0;

    /// <summary>The active flag of every indexed target, for comparing with the database.</summary>
    public Dictionary<string, bool> Snapshot()
    {
        _lock.EnterReadLock();
        try { return _byId.ToDictionary(e => e.Key, e => e.Value.Info.Active, StringComparer.Ordinal); }
        finally { _lock.ExitReadLock(); }
    }

    public TargetInfo? Find(string id)
    {
        _lock.EnterReadLock();
        try { return _byId.TryGetValue(id, out Entry? e) ? e.Info : null; }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>
    /// Adds targets (replacing any with the same id). They are searchable at once with the current
    /// vocabulary; when the number of targets has doubled since the vocabulary was trained, a new one
    /// is trained outside the lock, so queries go on meanwhile, and then swapped in. Changes must
    /// come from one thread at a time (the service's synchroniser).
    /// </summary>
    public void Add(IReadOnlyCollection<(TargetInfo Info, TargetFeatures Features)> targets)
    {
        if (targets.Count == 0)
            return;
        bool retrain;
        _lock.EnterWriteLock();
        try
        {
            foreach ((TargetInfo info, _) in targets)
                RemoveLocked(info.Id);
            var added = new List<Entry>(targets.Count);
            foreach ((TargetInfo info, TargetFeatures features) in targets)
            {
                var entry = new Entry(info, features, _slots.Count);
                _slots.Add(entry);
                _byId[info.Id] = entry;
                added.Add(entry);
                if (info.Active)
                    _activeCount++;
            }
            if (_vocabulary is { } vocabulary)
            {
                Parallel.ForEach(added, e => (e.Words, e.Weights) = WeighDescriptors(e.Features, vocabulary));
                foreach (Entry e in added)
                    Post(e);
            }
            retrain = _vocabulary is null || _byId.Count >= 2 * Math.Max(1, _vocabulary.TrainedTargetCount);
        }
        finally
        {
            _lock.ExitWriteLock();
        }
        if (retrain)
            Retrain();
    }

    public bool Remove(string id)
    {
        _lock.EnterWriteLock();
        try { return RemoveLocked(id); }
        finally { _lock.ExitWriteLock(); }
    }

    public void SetActive(string id, bool active)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_byId.TryGetValue(id, out Entry? e) && e.Info.Active != active)
            {
                e.Info = e.Info with { Active = active };
                _activeCount += active ? 1 : -1;
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    /// <summary>Recognises a gray frame: features, shortlist by vocabulary, best verified candidate.</summary>
    public RecognitionOutcome Recognize(Mat gray)
    {
        (TargetFeatures frame, TargetFeatures query) = RecognitionFeatureExtractor.ExtractQueryScales(gray);
        if (query.Count < MinQueryFeatures)
            return new RecognitionOutcome(RecognitionStatus.TooFewFeatures, null, 0, query.Count, []);
        // Retrieval looks up the words of both: the enlarged frame's alone left a fifth of perspective
        // views off the shortlist at 10,000 targets, the frame's alone most of the slanted ones.
        TargetFeatures words = ReferenceEquals(frame, query)
            ? frame
            : new TargetFeatures([.. frame.Points, .. query.Points], [.. frame.Descriptors, .. query.Descriptors]);
        List<Entry> candidates;
        _lock.EnterReadLock();
        try
        {
            candidates = Shortlisted(words);
        }
        finally
        {
            _lock.ExitReadLock();
        }
        var matches = new (Point2f[] Target, Point2f[] Frame)[candidates.Count];
        Parallel.For(0, candidates.Count, i => matches[i] = GeometricVerifier.Match(query, candidates[i].Features));
        Entry? best = null;
        int bestInliers = 0;
        foreach (int i in Enumerable.Range(0, candidates.Count).OrderByDescending(i => matches[i].Target.Length))
        {
            if (matches[i].Target.Length < Math.Max(MinInliers, bestInliers + 1))
                break;
            int inliers = GeometricVerifier.CountInliers(matches[i], candidates[i].Info.ImageWidth, candidates[i].Info.ImageHeight);
            if (inliers > bestInliers)
            {
                bestInliers = inliers;
                best = candidates[i];
            }
        }
        string[] shortlist = candidates.Select(c => c.Info.Id).ToArray();
        if (best is null || bestInliers < MinInliers || !best.Info.Active)
            return new RecognitionOutcome(RecognitionStatus.NoMatch, null, bestInliers, query.Count, shortlist);
        return new RecognitionOutcome(RecognitionStatus.Match, best.Info, bestInliers, query.Count, shortlist);
    }

    private List<Entry> Shortlisted(TargetFeatures query)
    {
        if (_activeCount <= Shortlist)
            return _byId.Values.Where(e => e.Info.Active).ToList();
        if (_vocabulary is null)
            return [];

        (int[] words, float[] weights) = WeighDescriptors(query, _vocabulary);
        // Only targets that share a word with the frame are touched, never the whole index.
        var scores = new Dictionary<int, float>();
        int stopWordLimit = Math.Max(64, _byId.Count / 5);
        for (int i = 0; i < words.Length; i++)
        {
            List<Posting> list = _postings[words[i]];
            if (list.Count > stopWordLimit)
                continue;
            float q = weights[i];
            foreach (Posting posting in list)
            {
                ref float score = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(scores, posting.Slot, out _);
                score += q * posting.Weight;
            }
        }
        var top = new PriorityQueue<Entry, float>();
        foreach ((int slot, float score) in scores)
        {
            if (score <= 0 || _slots[slot] is not { Info.Active: true } entry)
                continue;
            if (top.Count < Shortlist)
                top.Enqueue(entry, score);
            else if (top.TryPeek(out _, out float lowest) && score > lowest)
                top.EnqueueDequeue(entry, score);
        }
        var result = new List<Entry>(top.Count);
        while (top.TryDequeue(out Entry? e, out _))
            result.Add(e);
        result.Reverse();
        return result;
    }

    private void Retrain()
    {
        List<Entry> entries;
        _lock.EnterReadLock();
        try
        {
            entries = _byId.Values.ToList();
        }
        finally
        {
            _lock.ExitReadLock();
        }
        int total = entries.Sum(e => e.Features.Count);
        int stride = Math.Max(1, (int)Math.Ceiling(total / (double)TrainingSampleLimit));
        var sample = new List<ulong>(Math.Min(total, TrainingSampleLimit + entries.Count) * 4);
        int k = 0;
        foreach (Entry e in entries)
        {
            for (int i = 0; i < e.Features.Count; i++, k++)
            {
                if (k % stride == 0)
                    sample.AddRange(e.Features.DescriptorWords(i));
            }
        }
        ulong[] data = sample.ToArray();
        var vocabulary = Vocabulary.Train(data, data.Length / 4, Branching, Depth, MinClusterSize, seed: 7);
        var wordLists = new int[entries.Count][];
        Parallel.For(0, entries.Count, i => wordLists[i] = DistinctWords(entries[i].Features, vocabulary));
        vocabulary.SetIdf(wordLists);
        var weighed = new (int[] Words, float[] Weights)[entries.Count];
        Parallel.For(0, entries.Count, i => weighed[i] = WeighDescriptors(entries[i].Features, vocabulary));

        _lock.EnterWriteLock();
        try
        {
            var fresh = new HashSet<Entry>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < entries.Count; i++)
            {
                (entries[i].Words, entries[i].Weights) = weighed[i];
                fresh.Add(entries[i]);
            }
            foreach (Entry e in _byId.Values.Where(e => !fresh.Contains(e)))
                (e.Words, e.Weights) = WeighDescriptors(e.Features, vocabulary);
            _vocabulary = vocabulary;
            _postings = new List<Posting>[vocabulary.WordCount];
            for (int w = 0; w < _postings.Length; w++)
                _postings[w] = [];
            foreach (Entry e in _byId.Values)
                Post(e);
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    private static int[] DistinctWords(TargetFeatures features, Vocabulary vocabulary)
    {
        var words = new HashSet<int>();
        for (int i = 0; i < features.Count; i++)
            words.Add(vocabulary.Quantize(features.DescriptorWords(i)));
        return words.ToArray();
    }

    /// <summary>The unit-length tf-idf vector of a feature set, as parallel word and weight arrays.</summary>
    private static (int[] Words, float[] Weights) WeighDescriptors(TargetFeatures features, Vocabulary vocabulary)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < features.Count; i++)
        {
            int w = vocabulary.Quantize(features.DescriptorWords(i));
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }
        var words = new int[counts.Count];
        var weights = new float[counts.Count];
        int n = 0;
        double norm = 0;
        foreach ((int w, int c) in counts)
        {
            words[n] = w;
            weights[n] = c * vocabulary.Idf[w];
            norm += (double)weights[n] * weights[n];
            n++;
        }
        float scale = norm > 0 ? (float)(1 / Math.Sqrt(norm)) : 0;
        for (int i = 0; i < n; i++)
            weights[i] *= scale;
        return (words, weights);
    }

    private void Post(Entry e)
    {
        for (int i = 0; i < e.Words.Length; i++)
            _postings[e.Words[i]].Add(new Posting(e.Slot, e.Weights[i]));
    }

    private bool RemoveLocked(string id)
    {
        if (!_byId.Remove(id, out Entry? e))
            return false;
        if (e.Info.Active)
            _activeCount--;
        foreach (int w in e.Words)
        {
            if (w < _postings.Length)
                _postings[w].RemoveAll(p => p.Slot == e.Slot);
        }
        _slots[e.Slot] = null;
        return true;
    }
}
