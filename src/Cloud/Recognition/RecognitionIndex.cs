using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// The in-memory search structure over a target database: a visual vocabulary with an inverted
/// index (Hamming-embedded votes, idf weighted) that proposes a short list of candidates, then geometric
/// verification of that list. Retrieval touches only the posting lists of the query's words, so its
/// cost grows far slower than the number of targets; verification cost is fixed by the list length.
/// The vocabulary is retrained from the indexed targets whenever their number has doubled.
/// Queries may run concurrently with each other; changes take a write lock.
/// Only the postings stay on the managed heap: verification features live in a scratch file
/// (<see cref="FeatureFile"/>) and are read for shortlisted targets only.
/// </summary>
public sealed class RecognitionIndex : IDisposable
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
    private readonly FeatureFile _features;
    private readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private readonly List<Entry?> _slots = [];
    private List<Posting>[] _postings = [];
    private long _postingCount;
    private Vocabulary? _vocabulary;
    private int _activeCount;

    private sealed class Entry(TargetInfo info, int slot, long offset, int featureCount)
    {
        public TargetInfo Info = info;
        public readonly int Slot = slot;

        /// <summary>Where the target's verification features are in the feature file, and how many.</summary>
        public long Offset = offset;
        public readonly int FeatureCount = featureCount;

        /// <summary>The length of the target's tf-idf vector, which its retrieval score is divided by.</summary>
        public float Norm = 1;
    }

    /// <summary>One feature of a target in its word's list: the target and the feature's signature in that word.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly record struct Posting(int Slot, ulong Signature);

    /// <summary>A target's retrieval postings: each one's word and signature, and the tf-idf norm.</summary>
    private sealed record Quantized(int[] FeatureWords, ulong[] Signatures, float Norm);

    private readonly int _postingBudget;

    /// <param name="scratchFolder">Where the feature file is made (the system's temporary folder by default).</param>
    /// <param name="postingBudget">Retrieval postings a target keeps at most (see <see cref="DefaultPostingBudget"/>).</param>
    public RecognitionIndex(string? scratchFolder = null, int postingBudget = DefaultPostingBudget)
        : this(scratchFolder, postingBudget, DefaultCompactionSlack)
    {
    }

    /// <param name="compactionSlack">Bytes of removed records the feature file may hold before it is compacted.</param>
    internal RecognitionIndex(string? scratchFolder, int postingBudget, long compactionSlack)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(postingBudget, 1);
        _postingBudget = postingBudget;
        _compactionSlack = compactionSlack;
        _features = new FeatureFile(scratchFolder);
    }

    public void Dispose()
    {
        _lock.EnterWriteLock();
        try { _features.Dispose(); }
        finally { _lock.ExitWriteLock(); }
    }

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

    internal TargetFeatures? FeaturesOf(string id)
    {
        _lock.EnterReadLock();
        try { return _byId.TryGetValue(id, out Entry? e) ? _features.Read(e.Offset, e.FeatureCount) : null; }
        finally { _lock.ExitReadLock(); }
    }

    internal int PostingLength(int word) => _postings[word].Count;

    /// <summary>What the index holds, for sizing it: features, postings and their bytes.</summary>
    internal IndexFootprint Footprint()
    {
        _lock.EnterReadLock();
        try
        {
            long features = _byId.Values.Sum(e => (long)e.FeatureCount);
            long capacity = _postings.Sum(p => (long)p.Capacity);
            return new IndexFootprint(features, _postingCount, capacity * Marshal.SizeOf<Posting>(), _features.Length, _features.LiveBytes);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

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
    /// <param name="searchable">Told once the targets are searchable, before any retraining.</param>
    /// <param name="retrainWhenDue">
    /// False to leave a due retraining to <see cref="RetrainIfDue"/>: a store loaded in batches (so that its
    /// features never are in memory all at once) is then trained on once, not at every doubling.
    /// </param>
    public void Add(IReadOnlyCollection<(TargetInfo Info, TargetFeatures Features)> targets, Action? searchable = null, bool retrainWhenDue = true)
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
                var entry = new Entry(info, _slots.Count, _features.Append(features), features.Count);
                _slots.Add(entry);
                _byId[info.Id] = entry;
                added.Add(entry);
                if (info.Active)
                    _activeCount++;
            }
            if (_vocabulary is { } vocabulary)
            {
                TargetFeatures[] given = targets.Select(t => t.Features).ToArray();
                var quantized = new Quantized[added.Count];
                Parallel.For(0, added.Count, i => quantized[i] = Quantize(given[i], vocabulary));
                for (int i = 0; i < added.Count; i++)
                    Post(added[i], quantized[i]);
            }
            CompactIfSparse();
            retrain = _vocabulary is null || _byId.Count >= 2 * Math.Max(1, _vocabulary.TrainedTargetCount);
        }
        finally
        {
            _lock.ExitWriteLock();
        }
        searchable?.Invoke();
        if (retrain && retrainWhenDue)
            Retrain();
    }

    /// <summary>Trains a new vocabulary if the targets have doubled since the last (or none was trained yet).</summary>
    public void RetrainIfDue()
    {
        bool due;
        _lock.EnterReadLock();
        try
        {
            due = _byId.Count > 0 && (_vocabulary is null || _byId.Count >= 2 * Math.Max(1, _vocabulary.TrainedTargetCount));
        }
        finally
        {
            _lock.ExitReadLock();
        }
        if (due)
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
    public TargetInfo? FindDuplicate(Mat gray) => FindDuplicate(DuplicateProbe.Of(gray));

    /// <summary>
    /// As <see cref="FindDuplicate(Mat)"/>, from the picture's features. A duplicate keeps hundreds of
    /// matches, so retrieval goes without the stretched frame (it serves slanted views), and only candidates
    /// whose first look (<see cref="CoarseStride"/>) could reach the needed inliers are matched in full.
    /// </summary>
    public TargetInfo? FindDuplicate(DuplicateProbe probe)
    {
        TargetFeatures query = probe.Enlarged;
        if (query.Count < MinQueryFeatures)
            return null;
        TargetFeatures words = ReferenceEquals(probe.Frame, query)
            ? query
            : new TargetFeatures([.. probe.Frame.Points, .. query.Points], [.. probe.Frame.Descriptors, .. query.Descriptors]);
        int required = probe.RequiredInliers;
        List<Entry> candidates;
        (Point2f[] Target, Point2f[] Frame)[] matches;
        _lock.EnterReadLock();
        try
        {
            candidates = Shortlisted(words, activeOnly: false);
            matches = MatchShortlist(query, candidates, required);
        }
        finally
        {
            _lock.ExitReadLock();
        }
        Entry? best = null;
        int bestInliers = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            // Inliers never exceed matches: fewer matches than needed cannot be a duplicate.
            if (matches[i].Target.Length < required)
                continue;
            int inliers = GeometricVerifier.CountInliers(matches[i], candidates[i].Info.ImageWidth, candidates[i].Info.ImageHeight);
            if (inliers > bestInliers || (inliers == bestInliers && best is not null && Wins(candidates[i], best)))
                (best, bestInliers) = (candidates[i], inliers);
        }
        return best is not null && bestInliers >= required ? best.Info : null;
    }

    /// <summary>As <see cref="FindDuplicate(DuplicateProbe)"/>, against the given targets only (ones not indexed yet), each verified.</summary>
    public static TargetInfo? FindDuplicateAmong(DuplicateProbe probe, IReadOnlyList<(TargetInfo Info, TargetFeatures Features)> targets)
    {
        TargetFeatures query = probe.Enlarged;
        if (targets.Count == 0 || query.Count < MinQueryFeatures)
            return null;
        int required = probe.RequiredInliers;
        TargetFeatures sample = Sample(query, CoarseStride);
        var inliers = new int[targets.Count];
        Parallel.For(0, targets.Count, i =>
        {
            // A duplicate matches the face-on features (a third of them, when known) as well as all of them.
            TargetFeatures t = targets[i].Features;
            int faceOn = t.FaceOnCount;
            int coarse = GeometricVerifier.Match(sample, t.Points.AsSpan(0, 2 * faceOn),
                t.Descriptors.AsSpan(0, faceOn * TargetFeatures.DescriptorBytes)).Target.Length;
            if (!CouldBeDuplicate(coarse, required))
                return;
            var matches = GeometricVerifier.Match(query, targets[i].Features);
            if (matches.Target.Length >= required)
                inliers[i] = GeometricVerifier.CountInliers(matches, targets[i].Info.ImageWidth, targets[i].Info.ImageHeight);
        });
        TargetInfo? best = null;
        int bestInliers = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            if (inliers[i] > bestInliers || (inliers[i] == bestInliers && best is not null && string.CompareOrdinal(targets[i].Info.Id, best.Id) < 0))
                (best, bestInliers) = (targets[i].Info, inliers[i]);
        }
        return best is not null && bestInliers >= required ? best : null;
    }

    /// <summary>
    /// Whether a candidate whose first look (every <see cref="CoarseStride"/>-th frame feature) found
    /// <paramref name="coarseMatches"/> may still have the inliers of a duplicate: it would have some
    /// required / stride of them; a third of that is asked, so the sampling's spread never loses one.
    /// A stored copy finds about 300 matches of 1,000 features, 37 in the first look; a poster of the same
    /// design a few.
    /// </summary>
    private static bool CouldBeDuplicate(int coarseMatches, int required) => 3 * CoarseStride * coarseMatches >= required;

    // A picture against its own stored copy keeps 270 to 320 of 1,000 features as inliers (halved and
    // re-encoded as JPEG, 525); against other generated posters, variants of its own design included,
    // at most 78. A camera view's 15 would call a poster sharing a motif with another a duplicate.
    internal const double DuplicateInlierShare = 0.15;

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
        Entry? best;
        int bestInliers;
        // The read lock stays held while the candidates' features are read, so no compaction moves them meanwhile.
        _lock.EnterReadLock();
        try
        {
            candidates = Shortlisted(words, activeOnly);
            (best, bestInliers) = BestVerified(query, candidates);
        }
        finally
        {
            _lock.ExitReadLock();
        }
        if (activeOnly && (best is null || bestInliers < MinInliers))
        {
            // Nothing in the frame as it is: it may show a poster lying on a table seen from low down,
            // foreshortened along the frame's vertical beyond what the targets' slanted views cover.
            // The frame un-tilted (stretched vertically) shows it nearly face on.
            TargetFeatures untilted = RecognitionFeatureExtractor.ExtractUntilted(gray);
            if (untilted.Count >= MinQueryFeatures)
            {
                _lock.EnterReadLock();
                try
                {
                    // A small index verifies every target again; a large one shortlists by the un-tilted words.
                    List<Entry> again = Shortlisted(untilted, activeOnly);
                    (Entry? second, int secondInliers) = BestVerified(untilted, again);
                    if (secondInliers > bestInliers)
                        (best, bestInliers, candidates) = (second, secondInliers, again);
                }
                finally
                {
                    _lock.ExitReadLock();
                }
            }
        }
        string[] shortlist = candidates.Select(c => c.Info.Id).ToArray();
        if (best is null || bestInliers < MinInliers || (activeOnly && !best.Info.Active))
            return new RecognitionOutcome(RecognitionStatus.NoMatch, null, bestInliers, query.Count, shortlist);
        return new RecognitionOutcome(RecognitionStatus.Match, best.Info, bestInliers, query.Count, shortlist);
    }

    /// <summary>
    /// The candidate with the most inliers to the query's features, ties by the winner rule; with the read
    /// lock held, since the candidates' features are read from the feature file.
    /// </summary>
    private (Entry? Best, int Inliers) BestVerified(TargetFeatures query, List<Entry> candidates)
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

    /// <param name="duplicateInliers">
    /// For the duplicate check, the inliers a duplicate needs: then only candidates that may reach them
    /// are matched in full, and a weak leader is no reason to match the rest.
    /// </param>
    private (Point2f[] Target, Point2f[] Frame)[] MatchShortlist(TargetFeatures query, List<Entry> candidates, int? duplicateInliers = null)
    {
        var matches = new (Point2f[] Target, Point2f[] Frame)[candidates.Count];
        Array.Fill(matches, ([], []));
        // Each candidate's features are read once, into a pooled buffer, for both passes.
        var records = new byte[candidates.Count][];
        try
        {
            Parallel.For(0, candidates.Count, i =>
            {
                records[i] = ArrayPool<byte>.Shared.Rent((int)FeatureFile.RecordBytes(candidates[i].FeatureCount));
                _features.ReadInto(candidates[i].Offset, candidates[i].FeatureCount, records[i]);
            });
            (Point2f[] Target, Point2f[] Frame) MatchWith(TargetFeatures frame, int i)
            {
                int count = candidates[i].FeatureCount;
                ReadOnlySpan<byte> record = records[i];
                return GeometricVerifier.Match(frame, MemoryMarshal.Cast<byte, float>(record[..(count * 8)]),
                    record.Slice(count * 8, count * TargetFeatures.DescriptorBytes));
            }
            IEnumerable<int> full = Enumerable.Range(0, candidates.Count);
            if (duplicateInliers is { } required)
            {
                TargetFeatures sample = Sample(query, CoarseStride);
                var coarse = new int[candidates.Count];
                Parallel.For(0, candidates.Count, i => coarse[i] = MatchWith(sample, i).Target.Length);
                int[] likely = full.Where(i => CouldBeDuplicate(coarse[i], required)).ToArray();
                Parallel.ForEach(likely, i => matches[i] = MatchWith(query, i));
                return matches;
            }
            if (candidates.Count > FullyMatched)
            {
                TargetFeatures sample = Sample(query, CoarseStride);
                var coarse = new int[candidates.Count];
                Parallel.For(0, candidates.Count, i => coarse[i] = MatchWith(sample, i).Target.Length);
                int[] ranked = Enumerable.Range(0, candidates.Count).OrderByDescending(i => coarse[i]).ToArray();
                int leader = coarse[ranked[0]];
                full = ranked.Where((i, rank) => rank < FullyMatched || 3 * coarse[i] >= leader);
            }
            int[] first = full.ToArray();
            Parallel.ForEach(first, i => matches[i] = MatchWith(query, i));
            // A weak leader (a hard view: oblique, small, blurred) gets every candidate matched in full, as
            // before the coarse pass; only clear answers are spared the rest.
            if (first.Length < candidates.Count && first.Max(i => matches[i].Target.Length) < ClearMatches)
                Parallel.ForEach(Enumerable.Range(0, candidates.Count).Except(first), i => matches[i] = MatchWith(query, i));
            return matches;
        }
        finally
        {
            foreach (byte[] record in records)
            {
                if (record is not null)
                    ArrayPool<byte>.Shared.Return(record);
            }
        }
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
            foreach (Posting posting in CollectionsMarshal.AsSpan(list))
            {
                int distance = BitOperations.PopCount(signature ^ posting.Signature);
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
        List<Entry> trained;
        Vocabulary vocabulary;
        Quantized[] quantized;
        // Under the read lock, so that queries go on and no compaction moves a record meanwhile (changes,
        // compaction included, come from the one thread that is retraining).
        _lock.EnterReadLock();
        try
        {
            List<Entry> entries = trained = _byId.Values.ToList();
            Vocabulary fresh = vocabulary = TrainVocabulary(entries);
            var postings = quantized = new Quantized[entries.Count];
            Parallel.For(0, entries.Count, () => Array.Empty<byte>(), (i, _, buffer) =>
            {
                postings[i] = Quantize(ReadWith(entries[i], ref buffer), fresh);
                return buffer;
            }, _ => { });
        }
        finally
        {
            _lock.ExitReadLock();
        }

        _lock.EnterWriteLock();
        try
        {
            var fresh = new Dictionary<Entry, Quantized>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < trained.Count; i++)
                fresh[trained[i]] = quantized[i];
            // Exact list lengths from the start: grown lists would keep up to half their room unused.
            var lengths = new int[vocabulary.WordCount];
            foreach (Quantized q in quantized)
            {
                foreach (int w in q.FeatureWords)
                    lengths[w]++;
            }
            _vocabulary = vocabulary;
            _postings = new List<Posting>[vocabulary.WordCount];
            _postingCount = 0;
            for (int w = 0; w < _postings.Length; w++)
                _postings[w] = new List<Posting>(lengths[w]);
            foreach (Entry e in _byId.Values)
                Post(e, fresh.TryGetValue(e, out Quantized? q) ? q : Quantize(_features.Read(e.Offset, e.FeatureCount), vocabulary));
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    /// <summary>A vocabulary trained on up to a million of the targets' descriptors, with its signature bits and weights.</summary>
    private Vocabulary TrainVocabulary(List<Entry> entries)
    {
        long total = entries.Sum(e => (long)e.FeatureCount);
        int stride = Math.Max(1, (int)Math.Ceiling(total / (double)TrainingSampleLimit));
        // Every stride-th descriptor of the whole sequence, each target's taken in parallel.
        var firstOf = new long[entries.Count + 1];
        for (int i = 0; i < entries.Count; i++)
            firstOf[i + 1] = firstOf[i] + entries[i].FeatureCount;
        var picked = new ulong[entries.Count][];
        Parallel.For(0, entries.Count, () => Array.Empty<byte>(), (i, _, buffer) =>
        {
            TargetFeatures features = ReadWith(entries[i], ref buffer);
            var mine = new List<ulong>();
            long k = firstOf[i];
            for (int j = (int)((stride - k % stride) % stride); j < features.Count; j += stride)
                mine.AddRange(features.DescriptorWords(j));
            picked[i] = mine.ToArray();
            return buffer;
        }, _ => { });
        ulong[] data = picked.SelectMany(p => p).ToArray();
        var vocabulary = Vocabulary.Train(data, data.Length / 4, Branching, Depth, MinClusterSize, seed: 7);
        vocabulary.SetSignatureBits(data, data.Length / 4);
        var wordLists = new int[entries.Count][];
        Parallel.For(0, entries.Count, () => Array.Empty<byte>(), (i, _, buffer) =>
        {
            wordLists[i] = DistinctWords(ReadWith(entries[i], ref buffer), vocabulary);
            return buffer;
        }, _ => { });
        vocabulary.SetIdf(wordLists);
        return vocabulary;
    }

    /// <summary>A target's features read through a buffer the caller keeps for the next read.</summary>
    private TargetFeatures ReadWith(Entry e, ref byte[] buffer)
    {
        long bytes = FeatureFile.RecordBytes(e.FeatureCount);
        if (buffer.Length < bytes)
            buffer = new byte[bytes];
        _features.ReadInto(e.Offset, e.FeatureCount, buffer);
        return FeatureFile.FromRecord(buffer, e.FeatureCount);
    }

    private static int[] DistinctWords(TargetFeatures features, Vocabulary vocabulary)
    {
        var words = new HashSet<int>();
        for (int i = 0; i < features.Count; i++)
            words.Add(vocabulary.Quantize(features.DescriptorWords(i)));
        return words.ToArray();
    }

    /// <summary>
    /// Retrieval postings a target keeps by default. A target's 4,800 features (views included) as postings
    /// took 56 KiB of a 69 KiB index entry at 4,000 targets; a quarter of them, taken evenly through every view's
    /// features, shortlists as well (recall@1 of 400 views 398 with either, see docs/recognition-service.md).
    /// Verification still matches all of them.
    /// </summary>
    public const int DefaultPostingBudget = 1200;

    /// <summary>
    /// A target's retrieval postings and the length of its tf-idf vector: the word and signature of at most
    /// <see cref="_postingBudget"/> of its features, evenly spaced through them. The features of every part
    /// (face on, blurred, each simulated view) come strongest first and spread over the picture, so even
    /// spacing keeps a like share of every part, from all over the poster.
    /// </summary>
    private Quantized Quantize(TargetFeatures features, Vocabulary vocabulary)
    {
        int kept = Math.Min(features.Count, _postingBudget);
        var featureWords = new int[kept];
        var signatures = new ulong[kept];
        var counts = new Dictionary<int, int>();
        for (int k = 0; k < kept; k++)
        {
            int i = (int)((long)k * features.Count / kept);
            ReadOnlySpan<ulong> d = features.DescriptorWords(i);
            int w = vocabulary.Quantize(d);
            featureWords[k] = w;
            signatures[k] = vocabulary.Signature(w, d);
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }
        double norm = 0;
        foreach ((int w, int c) in counts)
            norm += Math.Pow(c * vocabulary.Idf[w], 2);
        return new Quantized(featureWords, signatures, norm > 0 ? (float)Math.Sqrt(norm) : 1);
    }

    private void Post(Entry e, Quantized quantized)
    {
        e.Norm = quantized.Norm;
        for (int i = 0; i < quantized.FeatureWords.Length; i++)
            _postings[quantized.FeatureWords[i]].Add(new Posting(e.Slot, quantized.Signatures[i]));
        _postingCount += quantized.FeatureWords.Length;
    }

    /// <summary>
    /// Squeezes removed and replaced records out of the feature file once they take more room than the
    /// live ones (and some megabytes): the file stays within twice what the index holds.
    /// </summary>
    private void CompactIfSparse()
    {
        long dead = _features.Length - _features.LiveBytes;
        if (dead < _compactionSlack || dead < _features.LiveBytes)
            return;
        List<Entry> live = _byId.Values.OrderBy(e => e.Offset).ToList();
        long[] offsets = _features.Compact(live.Select(e => (e.Offset, e.FeatureCount)).ToList());
        for (int i = 0; i < live.Count; i++)
            live[i].Offset = offsets[i];
    }

    private const long DefaultCompactionSlack = 64L << 20;
    private readonly long _compactionSlack;

    private bool RemoveLocked(string id)
    {
        if (!_byId.Remove(id, out Entry? e))
            return false;
        if (e.Info.Active)
            _activeCount--;
        if (_vocabulary is { } vocabulary)
        {
            // The words its postings are in, found again from its features: the index keeps no list of them.
            TargetFeatures features = _features.Read(e.Offset, e.FeatureCount);
            foreach (int w in Quantize(features, vocabulary).FeatureWords.Distinct())
                _postingCount -= _postings[w].RemoveAll(p => p.Slot == e.Slot);
        }
        _features.Release(e.FeatureCount);
        _slots[e.Slot] = null;
        return true;
    }
}
