using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// The in-memory search structure over a target database: a visual vocabulary with an inverted
/// index (Hamming-embedded votes, idf weighted) that proposes a short list of candidates, then geometric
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

    // Hamming embedding: a shared word counts when the two descriptors' 64 signature bits differ in at most
    // this many places, weighted by exp(-(d / 12)^2). Slanted views' true pairs differ in 13 of 64 bits
    // (median), unrelated descriptors of the same word in 27; see docs/recognition-service.md.
    internal const int HammingThreshold = 20;
    private static readonly float[] DistanceWeight =
        Enumerable.Range(0, Vocabulary.SignatureBits + 1).Select(d => (float)Math.Exp(-d * d / 144.0)).ToArray();

    // Words held 50 times as often as the average are passed over: they tell targets apart least and cost most.
    private const int StopWordFactor = 50;

    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);
    private readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private readonly List<Entry?> _slots = [];
    private List<Posting>[] _postings = [];
    private long _postingCount;
    private Vocabulary? _vocabulary;
    private int _activeCount;

    private sealed class Entry(TargetInfo info, TargetFeatures features, int slot)
    {
        public TargetInfo Info = info;
        public readonly TargetFeatures Features = features;
        public readonly int Slot = slot;

        /// <summary>The distinct words of the target's features, whose posting lists hold it.</summary>
        public int[] Words = [];

        /// <summary>The length of the target's tf-idf vector, which its retrieval score is divided by.</summary>
        public float Norm = 1;
    }

    /// <summary>One feature of a target in its word's list: the target and the feature's signature in that word.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
    private readonly record struct Posting(int Slot, ulong Signature);

    /// <summary>A target's features as words: each feature's word and signature, the distinct words, the tf-idf norm.</summary>
    private sealed record Quantized(int[] FeatureWords, ulong[] Signatures, int[] Distinct, float Norm);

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

    internal Vocabulary? CurrentVocabulary => _vocabulary;

    internal TargetFeatures? FeaturesOf(string id) => _byId.TryGetValue(id, out Entry? e) ? e.Features : null;

    internal int PostingLength(int word) => _postings[word].Count;

    /// <summary>Retrieval's ranking of every scored target, best first, for probes.</summary>
    internal List<(string Id, float Score)> Ranked(TargetFeatures query)
    {
        _lock.EnterReadLock();
        try
        {
            return Scored(query).OrderByDescending(s => s.Score).Select(s => (_slots[s.Slot]!.Info.Id, s.Score)).ToList();
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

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
                var quantized = new Quantized[added.Count];
                Parallel.For(0, added.Count, i => quantized[i] = Quantize(added[i].Features, vocabulary));
                for (int i = 0; i < added.Count; i++)
                    Post(added[i], quantized[i]);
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

    /// <summary>Replaces what is told about an indexed target (metadata, active flag); its features stay.</summary>
    public void UpdateInfo(TargetInfo info)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_byId.TryGetValue(info.Id, out Entry? e))
            {
                _activeCount += (info.Active ? 1 : 0) - (e.Info.Active ? 1 : 0);
                e.Info = info;
            }
        }
        finally
        {
            _lock.ExitWriteLock();
        }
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
    public RecognitionOutcome Recognize(Mat gray) => Verify(gray, activeOnly: true);

    /// <summary>
    /// The existing target, active or not, that a new target's picture (gray, at tracking resolution) would
    /// be recognised as: adding it would make two targets compete for the same poster.
    /// </summary>
    public TargetInfo? FindDuplicate(Mat gray) =>
        Verify(gray, activeOnly: false) is { Status: RecognitionStatus.Match, Target: { } existing } outcome
        && IsDuplicate(outcome.Inliers, outcome.QueryFeatures) ? existing : null;

    /// <summary>As <see cref="FindDuplicate"/>, against the given targets only (ones not indexed yet), each verified.</summary>
    public static TargetInfo? FindDuplicateAmong(Mat gray, IReadOnlyList<(TargetInfo Info, TargetFeatures Features)> targets)
    {
        if (targets.Count == 0)
            return null;
        TargetFeatures query = RecognitionFeatureExtractor.ExtractQueryScales(gray).Enlarged;
        var inliers = new int[targets.Count];
        Parallel.For(0, targets.Count, i => inliers[i] = GeometricVerifier.CountInliers(
            GeometricVerifier.Match(query, targets[i].Features), targets[i].Info.ImageWidth, targets[i].Info.ImageHeight));
        TargetInfo? best = null;
        int bestInliers = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            if (inliers[i] > bestInliers || (inliers[i] == bestInliers && best is not null && string.CompareOrdinal(targets[i].Info.Id, best.Id) < 0))
                (best, bestInliers) = (targets[i].Info, inliers[i]);
        }
        return best is not null && IsDuplicate(bestInliers, query.Count) ? best : null;
    }

    private static bool IsDuplicate(int inliers, int queryFeatures) =>
        inliers >= Math.Max(2 * MinInliers, DuplicateInlierShare * queryFeatures);

    // A picture against its own stored copy keeps 270 to 320 of 1,000 features as inliers (halved and
    // re-encoded as JPEG, 525); against other generated posters, variants of its own design included,
    // at most 78. A camera view's 15 would call a poster sharing a motif with another a duplicate.
    private const double DuplicateInlierShare = 0.15;

    private RecognitionOutcome Verify(Mat gray, bool activeOnly)
    {
        TargetFeatures frame = null!, query = null!, stretched = new([], []);
        // The stretched frame serves retrieval only, which a small index goes without (all are verified).
        if ((activeOnly ? Volatile.Read(ref _activeCount) : Count) > Shortlist)
        {
            Parallel.Invoke(
                () => (frame, query) = RecognitionFeatureExtractor.ExtractQueryScales(gray),
                () => stretched = RecognitionFeatureExtractor.ExtractStretched(gray));
        }
        else
        {
            (frame, query) = RecognitionFeatureExtractor.ExtractQueryScales(gray);
        }
        if (query.Count < MinQueryFeatures)
            return new RecognitionOutcome(RecognitionStatus.TooFewFeatures, null, 0, query.Count, []);
        // Retrieval looks up the words of all three: the enlarged frame's alone left a fifth of perspective
        // views off the shortlist at 10,000 targets, the frame's alone most of the slanted ones, and without
        // the stretched frame's 15 % of posters seen on a table from 30° above stayed off it.
        List<TargetFeatures> parts = ReferenceEquals(frame, query) ? [frame, stretched] : [frame, query, stretched];
        var words = new TargetFeatures([.. parts.SelectMany(p => p.Points)], [.. parts.SelectMany(p => p.Descriptors)]);
        List<Entry> candidates;
        _lock.EnterReadLock();
        try
        {
            candidates = Shortlisted(words, activeOnly);
        }
        finally
        {
            _lock.ExitReadLock();
        }
        (Entry? best, int bestInliers) = BestVerified(query, candidates);
        if (activeOnly && (best is null || bestInliers < MinInliers))
        {
            // Nothing in the frame as it is: it may show a poster lying on a table seen from low down,
            // foreshortened along the frame's vertical beyond what the targets' slanted views cover.
            // The frame un-tilted (stretched vertically) shows it nearly face on.
            TargetFeatures untilted = RecognitionFeatureExtractor.ExtractUntilted(gray);
            if (untilted.Count >= MinQueryFeatures)
            {
                List<Entry> again = candidates;
                if (Volatile.Read(ref _activeCount) > Shortlist)
                {
                    _lock.EnterReadLock();
                    try
                    {
                        again = Shortlisted(untilted, activeOnly);
                    }
                    finally
                    {
                        _lock.ExitReadLock();
                    }
                }
                (Entry? second, int secondInliers) = BestVerified(untilted, again);
                if (secondInliers > bestInliers)
                    (best, bestInliers, candidates) = (second, secondInliers, again);
            }
        }
        string[] shortlist = candidates.Select(c => c.Info.Id).ToArray();
        if (best is null || bestInliers < MinInliers || (activeOnly && !best.Info.Active))
            return new RecognitionOutcome(RecognitionStatus.NoMatch, null, bestInliers, query.Count, shortlist);
        return new RecognitionOutcome(RecognitionStatus.Match, best.Info, bestInliers, query.Count, shortlist);
    }

    /// <summary>The candidate with the most inliers to the query's features, ties to the smaller id.</summary>
    private static (Entry? Best, int Inliers) BestVerified(TargetFeatures query, List<Entry> candidates)
    {
        (Point2f[] Target, Point2f[] Frame)[] matches = MatchShortlist(query, candidates);
        Entry? best = null;
        int bestInliers = 0;
        foreach (int i in Enumerable.Range(0, candidates.Count).OrderByDescending(i => matches[i].Target.Length))
        {
            // Candidates with as many matches as the best score are still fitted: they may tie with it.
            if (matches[i].Target.Length < Math.Max(MinInliers, bestInliers))
                break;
            int inliers = GeometricVerifier.CountInliers(matches[i], candidates[i].Info.ImageWidth, candidates[i].Info.ImageHeight);
            if (inliers > bestInliers || (inliers == bestInliers && best is not null && Wins(candidates[i], best)))
            {
                bestInliers = inliers;
                best = candidates[i];
            }
        }
        return (best, bestInliers);
    }

    // Matching every frame feature against each candidate's 4,800 features (views included) was nine
    // tenths of a query's CPU. An eighth of the frame's features ranks the candidates first; only the
    // leading six, and any with a third of the leader's matches, are matched in full. Near-duplicates and
    // stored copies rank together, so the full match still tells them apart. At 1,000 targets, back to
    // back on a busy machine: CPU per query 255 → 188 ms (median of 60), recall@1 of 300 views 298 → 300.
    // Leading four and half the leader's, without the second round for weak leaders: 417 → 215 ms, but
    // oblique views of near-duplicate posters were missed now and then; leading two: 297 of 300.
    private const int CoarseStride = 8;
    private const int FullyMatched = 6;

    // Matches of a clear answer: recognised views keep a median of 161 inliers, and matches exceed inliers.
    private const int ClearMatches = 120;

    private static (Point2f[] Target, Point2f[] Frame)[] MatchShortlist(TargetFeatures query, List<Entry> candidates)
    {
        var matches = new (Point2f[] Target, Point2f[] Frame)[candidates.Count];
        Array.Fill(matches, ([], []));
        IEnumerable<int> full = Enumerable.Range(0, candidates.Count);
        if (candidates.Count > FullyMatched)
        {
            TargetFeatures sample = Sample(query, CoarseStride);
            var coarse = new int[candidates.Count];
            Parallel.For(0, candidates.Count, i => coarse[i] = GeometricVerifier.Match(sample, candidates[i].Features).Target.Length);
            int[] ranked = Enumerable.Range(0, candidates.Count).OrderByDescending(i => coarse[i]).ToArray();
            int leader = coarse[ranked[0]];
            full = ranked.Where((i, rank) => rank < FullyMatched || 3 * coarse[i] >= leader);
        }
        int[] first = full.ToArray();
        Parallel.ForEach(first, i => matches[i] = GeometricVerifier.Match(query, candidates[i].Features));
        // A weak leader (a hard view: oblique, small, blurred) gets every candidate matched in full, as
        // before the coarse pass; only clear answers are spared the rest.
        if (first.Length < candidates.Count && first.Max(i => matches[i].Target.Length) < ClearMatches)
        {
            Parallel.ForEach(Enumerable.Range(0, candidates.Count).Except(first),
                i => matches[i] = GeometricVerifier.Match(query, candidates[i].Features));
        }
        return matches;
    }

    /// <summary>Every <paramref name="stride"/>-th feature, for a cheap first look.</summary>
    private static TargetFeatures Sample(TargetFeatures features, int stride)
    {
        int count = (features.Count + stride - 1) / stride;
        var points = new float[2 * count];
        var descriptors = new byte[TargetFeatures.DescriptorBytes * count];
        for (int k = 0, i = 0; i < features.Count; i += stride, k++)
        {
            points[2 * k] = features.Points[2 * i];
            points[2 * k + 1] = features.Points[2 * i + 1];
            Array.Copy(features.Descriptors, i * TargetFeatures.DescriptorBytes, descriptors, k * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes);
        }
        return new TargetFeatures(points, descriptors);
    }

    /// <summary>
    /// Breaks a tie in inliers (one picture stored twice) by id, which every replica holds alike, so that
    /// all of them answer with the same target whatever order they loaded the targets in.
    /// </summary>
    private static bool Wins(Entry challenger, Entry holder) => string.CompareOrdinal(challenger.Info.Id, holder.Info.Id) < 0;

    private List<Entry> Shortlisted(TargetFeatures query, bool activeOnly)
    {
        if (activeOnly && _activeCount <= Shortlist)
            return _byId.Values.Where(e => e.Info.Active).ToList();
        if (!activeOnly && _byId.Count <= Shortlist)
            return _byId.Values.ToList();
        if (_vocabulary is null)
            return [];
        var top = new PriorityQueue<Entry, float>();
        foreach ((int slot, float score) in Scored(query))
        {
            if (score <= 0 || _slots[slot] is not { } entry || (activeOnly && !entry.Info.Active))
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

    private List<(int Slot, float Score)> Scored(TargetFeatures query)
    {
        Vocabulary vocabulary = _vocabulary!;
        // Only targets that share a word with the frame are touched, never the whole index. A shared word
        // counts only when the two descriptors also agree on most signature bits, and once per frame
        // feature and target however many of the target's views hold it.
        var votes = new float[_slots.Count];
        var lastVoter = new int[_slots.Count];
        Array.Fill(lastVoter, -1);
        long stopWordLimit = Math.Max(512, StopWordFactor * _postingCount / Math.Max(1, vocabulary.WordCount));
        for (int i = 0; i < query.Count; i++)
        {
            ReadOnlySpan<ulong> descriptor = query.DescriptorWords(i);
            int word = vocabulary.Quantize(descriptor);
            List<Posting> list = _postings[word];
            if (list.Count > stopWordLimit)
                continue;
            ulong signature = vocabulary.Signature(word, descriptor);
            float idf = vocabulary.Idf[word];
            float weight = idf * idf;
            foreach (Posting posting in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
            {
                int distance = System.Numerics.BitOperations.PopCount(signature ^ posting.Signature);
                if (distance > HammingThreshold || lastVoter[posting.Slot] == i)
                    continue;
                lastVoter[posting.Slot] = i;
                votes[posting.Slot] += weight * DistanceWeight[distance];
            }
        }
        var scores = new List<(int Slot, float Score)>();
        for (int slot = 0; slot < votes.Length; slot++)
        {
            if (votes[slot] > 0 && _slots[slot] is { } e)
                scores.Add((slot, votes[slot] / e.Norm));
        }
        return scores;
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
        vocabulary.SetSignatureBits(data, data.Length / 4);
        var wordLists = new int[entries.Count][];
        Parallel.For(0, entries.Count, i => wordLists[i] = DistinctWords(entries[i].Features, vocabulary));
        vocabulary.SetIdf(wordLists);
        var quantized = new Quantized[entries.Count];
        Parallel.For(0, entries.Count, i => quantized[i] = Quantize(entries[i].Features, vocabulary));

        _lock.EnterWriteLock();
        try
        {
            var fresh = new Dictionary<Entry, Quantized>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < entries.Count; i++)
                fresh[entries[i]] = quantized[i];
            _vocabulary = vocabulary;
            _postings = new List<Posting>[vocabulary.WordCount];
            _postingCount = 0;
            for (int w = 0; w < _postings.Length; w++)
                _postings[w] = [];
            foreach (Entry e in _byId.Values)
                Post(e, fresh.TryGetValue(e, out Quantized? q) ? q : Quantize(e.Features, vocabulary));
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

    /// <summary>Each feature's word and signature, the distinct words and the length of the tf-idf vector.</summary>
    private static Quantized Quantize(TargetFeatures features, Vocabulary vocabulary)
    {
        var featureWords = new int[features.Count];
        var signatures = new ulong[features.Count];
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < features.Count; i++)
        {
            int w = vocabulary.Quantize(features.DescriptorWords(i));
            featureWords[i] = w;
            signatures[i] = vocabulary.Signature(w, features.DescriptorWords(i));
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }
        double norm = 0;
        foreach ((int w, int c) in counts)
            norm += Math.Pow(c * vocabulary.Idf[w], 2);
        return new Quantized(featureWords, signatures, counts.Keys.ToArray(), norm > 0 ? (float)Math.Sqrt(norm) : 1);
    }

    private void Post(Entry e, Quantized quantized)
    {
        e.Words = quantized.Distinct;
        e.Norm = quantized.Norm;
        for (int i = 0; i < quantized.FeatureWords.Length; i++)
            _postings[quantized.FeatureWords[i]].Add(new Posting(e.Slot, quantized.Signatures[i]));
        _postingCount += quantized.FeatureWords.Length;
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
                _postingCount -= _postings[w].RemoveAll(p => p.Slot == e.Slot);
        }
        _slots[e.Slot] = null;
        return true;
    }
}
