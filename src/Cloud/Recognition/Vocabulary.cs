/*
 * Turns 256-bit descriptors into word ids, short per-word signatures and word weights. Train grows
 * a tree of linked nodes by repeated clustering and flattens it into parallel arrays, which
 * Quantize then walks from node 0 down to a leaf. The tree stays fixed after that, but
 * SetSignatureBits and SetIdf still have to fill in the masks and weights that depend on its word
 * ids. SetSignatureBits itself calls Quantize, so it works on the finished tree. Until it has run,
 * Signature falls back to a descriptor's first 64 bits, and until SetIdf has run the weights are
 * zero.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ArView.Cloud.Recognition;

/// <summary>
/// A visual vocabulary: a tree of binary centroids built by hierarchical k-majority clustering of
/// 256-bit descriptors. A descriptor's word is the leaf reached by descending to the nearest centroid
/// (Hamming distance) at each level, so quantising costs branching × depth comparisons whatever the
/// number of targets. Each word carries an inverse document frequency from the training targets.
/// </summary>
internal sealed class Vocabulary
{
    private const int Lanes = 4; // 256 bits as four 64-bit words

    /// <summary>
    /// The four arrays share one node numbering, with the root at 0 and the children of a node side
    /// by side, so a first index and a count describe them all.
    /// </summary>
    private readonly ulong[] _centroids;   // node i's centroid at [i * Lanes]
    private readonly int[] _firstChild;    // -1 for a leaf
    private readonly int[] _childCount;
    private readonly int[] _word;          // leaf's word id, -1 for inner nodes

    private Vocabulary(ulong[] centroids, int[] firstChild, int[] childCount, int[] word, int wordCount)
    {
        _centroids = centroids;
        _firstChild = firstChild;
        _childCount = childCount;
        _word = word;
        WordCount = wordCount;
        Idf = new float[wordCount];
    }

    /// <summary>
    /// At least 1, because a root that was never split is itself a leaf.
    /// </summary>
    public int WordCount { get; }

    /// <summary>Inverse document frequency per word, set by <see cref="SetIdf"/>.</summary>
    public float[] Idf { get; }

    /// <summary>Number of targets the vocabulary and its weights were built from.</summary>
    public int TrainedTargetCount { get; private set; }

    /// <summary>
    /// The descent is greedy: it keeps only the best child at each level, so the leaf reached need
    /// not be the nearest of all leaves. With an unsplit root the loop never runs and every
    /// descriptor gets word 0.
    /// </summary>
    public int Quantize(ReadOnlySpan<ulong> d)
    {
        int node = 0;
        while (_firstChild[node] >= 0)
        {
            int first = _firstChild[node];
            int best = first;
            int bestDistance = int.MaxValue;
            for (int c = first, end = first + _childCount[node]; c < end; c++)
            {
                int distance = Distance(d, _centroids.AsSpan(c * Lanes, Lanes));
                // The strict comparison gives a tie to the earlier child, so equal descriptors
                // land in the same word every time.
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = c;
                }
            }
            node = best;
        }
        return _word[node];
    }

    /// <summary>
    /// 64 bits let a signature fit in one ulong, so two can be compared with one XOR and one
    /// population count.
    /// </summary>
    public const int SignatureBits = 64;

    // Per word, the 64 of the 256 descriptor bits that split the word's training descriptors most evenly.
    private ulong[] _signatureMasks = [];

    /// <summary>
    /// Chooses each word's signature bits from the training descriptors: the bits nearest half set among
    /// the descriptors of that word. Bits that nearly all of a word's descriptors share (those that put
    /// them in the word) tell two of them apart no better than chance; the evenly split ones do.
    /// </summary>
    public void SetSignatureBits(ulong[] data, int count)
    {
        var wordOf = new int[count];
        // Each iteration writes only its own element and Quantize only reads the tree, so no lock
        // is needed.
        Parallel.For(0, count, i => wordOf[i] = Quantize(data.AsSpan(i * Lanes, Lanes)));
        int[] order = Enumerable.Range(0, count).ToArray();
        // Sorts descriptor indices by word so that each word's descriptors form one run. The order
        // inside a run does not matter, since only bit counts are taken from it.
        Array.Sort(wordOf.ToArray(), order);
        var starts = new int[WordCount + 1];
        // Counts go one slot to the right so that the running sum below turns them into start
        // offsets. With words 1, 0, 1 and WordCount 2, starts becomes 0, 1, 2 and then 0, 1, 3:
        // word 1 owns order[1] and order[2].
        foreach (int w in wordOf)
            starts[w + 1]++;
        for (int w = 0; w < WordCount; w++)
            starts[w + 1] += starts[w];
        var masks = new ulong[WordCount * Lanes];
        // Each worker reuses one counter array, which therefore has to be cleared for every word.
        // A word writes only its own four lanes of masks, so workers do not collide.
        Parallel.For(0, WordCount, () => new int[256], (w, _, bitCounts) =>
        {
            Array.Clear(bitCounts);
            // Evenness is measured as |2 × set − members|. With 10 members, a bit set in 5 scores
            // 0 and is preferred, one set in 9 scores 8, and one set in none scores 10.
            int members = starts[w + 1] - starts[w];
            for (int k = starts[w]; k < starts[w + 1]; k++)
            {
                ReadOnlySpan<ulong> d = data.AsSpan(order[k] * Lanes, Lanes);
                for (int lane = 0; lane < Lanes; lane++)
                {
                    ulong bits = d[lane];
                    while (bits != 0)
                    {
                        bitCounts[lane * 64 + BitOperations.TrailingZeroCount(bits)]++;
                        // Clears the lowest set bit, so the loop runs once per set bit rather than
                        // 64 times.
                        bits &= bits - 1;
                    }
                }
            }
            // Most even first; ties (and words without training descriptors) keep the lower bits.
            int[] bitsByEvenness = Enumerable.Range(0, 256)
                .OrderBy(b => Math.Abs(2 * bitCounts[b] - members)).ThenBy(b => b).Take(SignatureBits).ToArray();
            // Bit 70, for example, goes to lane 1, position 6. Exactly 64 distinct bits are set
            // over a word's four lanes, which Signature relies on.
            foreach (int b in bitsByEvenness)
                masks[w * Lanes + b / 64] |= 1UL << (b % 64);
            return bitCounts;
        }, _ => { });
        _signatureMasks = masks;
    }

    /// <summary>The descriptor's signature in a word: its bits at the word's signature positions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Signature(int word, ReadOnlySpan<ulong> d)
    {
        // Signatures made before and after the masks are set use different bits and must not be
        // compared; the same holds for signatures of different words.
        if (_signatureMasks.Length == 0)
            return d[0];
        ReadOnlySpan<ulong> mask = _signatureMasks.AsSpan(word * Lanes, Lanes);
        ulong signature = 0;
        int shift = 0;
        for (int lane = 0; lane < Lanes; lane++)
        {
            ulong m = mask[lane];
            if (m == 0)
                continue;
            // Both branches pack the bits under the mask into the low end, in order. Value 1010
            // with mask 0110 gives 01: bit 1 is set and bit 2 is not.
            ulong picked = System.Runtime.Intrinsics.X86.Bmi2.X64.IsSupported
                ? System.Runtime.Intrinsics.X86.Bmi2.X64.ParallelBitExtract(d[lane], m)
                : Extract(d[lane], m);
            // Appends this lane's bits above those already gathered. As the mask has 64 bits in
            // total, shift is below 64 whenever a lane still has bits to add.
            signature |= picked << shift;
            shift += BitOperations.PopCount(m);
        }
        return signature;

        static ulong Extract(ulong value, ulong mask)
        {
            ulong result = 0;
            for (int i = 0; mask != 0; i++, mask &= mask - 1)
            {
                // The expression mask & (~mask + 1) isolates the lowest remaining mask bit, and i
                // is that bit's place in the packed result.
                if ((value & mask & (~mask + 1)) != 0)
                    result |= 1UL << i;
            }
            return result;
        }
    }

    /// <summary>Sets each word's weight ln(N / n_w) from the word lists of the training targets.</summary>
    public void SetIdf(IReadOnlyList<int[]> distinctWordsPerTarget)
    {
        // Each inner list must hold a word at most once, or one target would count several times
        // towards that word.
        var documentFrequency = new int[WordCount];
        foreach (int[] words in distinctWordsPerTarget)
        {
            foreach (int w in words)
                documentFrequency[w]++;
        }
        // The lower bounds of 1 here and in the loop avoid log of zero and division by zero. With
        // 100 targets, a word found in 10 weighs about 2.31, one found in none about 4.62, and one
        // found in all keeps 0.01 instead of vanishing.
        int n = Math.Max(1, distinctWordsPerTarget.Count);
        for (int w = 0; w < WordCount; w++)
            Idf[w] = MathF.Log((float)n / Math.Max(1, documentFrequency[w])) + 0.01f;
        TrainedTargetCount = distinctWordsPerTarget.Count;
    }

    /// <summary>
    /// Counts differing bits, from 0 to 256. Both spans need at least four words.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]) +
        BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>
    /// Trains on <paramref name="count"/> descriptors packed in <paramref name="data"/>. Clusters
    /// smaller than <paramref name="minClusterSize"/> × branching stay leaves, so a small training set
    /// gives a small vocabulary instead of words that no target shares.
    /// </summary>
    public static Vocabulary Train(ulong[] data, int count, int branching, int maxDepth, int minClusterSize, int seed)
    {
        var builder = new TreeBuilder(data, branching, maxDepth, minClusterSize, seed);
        // Clustering passes row numbers around instead of copying descriptors; only the first
        // count rows of data take part.
        int[] all = Enumerable.Range(0, count).ToArray();
        builder.Build(all);
        return builder.ToVocabulary();
    }

    /// <summary>
    /// Grows the tree by recursive splitting, then numbers its nodes for the flat arrays. Build has
    /// to run before ToVocabulary, or the result is a single word.
    /// </summary>
    private sealed class TreeBuilder(ulong[] data, int branching, int maxDepth, int minClusterSize, int seed)
    {
        private sealed class Node
        {
            /// <summary>
            /// The root's centroid stays zero and is never compared, since the descent starts with
            /// the root's children.
            /// </summary>
            public ulong[] Centroid = new ulong[Lanes];
            public Node[] Children = [];
        }

        private readonly Node _root = new();

        public void Build(int[] members) => Split(_root, members, 0, new Random(seed));

        private void Split(Node node, int[] members, int depth, Random random)
        {
            // With branching 10 and a minimum of 8, a cluster of 79 descriptors stays a leaf and
            // one of 80 may split. The root has depth 0, so there are at most maxDepth levels
            // below it.
            if (depth >= maxDepth || members.Length < branching * minClusterSize)
                return;
            (ulong[][] centroids, int[][] clusters) = KMajority(members, random);
            // Identical descriptors all fall into one cluster; splitting them would add a level
            // that separates nothing.
            if (clusters.Length < 2)
                return;
            node.Children = new Node[clusters.Length];
            for (int c = 0; c < clusters.Length; c++)
                node.Children[c] = new Node { Centroid = centroids[c] };
            // Child seeds are drawn before any branch starts, because Random is not thread-safe
            // and the tree must not depend on which branch runs first.
            int[] seeds = Enumerable.Range(0, clusters.Length).Select(_ => random.Next()).ToArray();
            if (members.Length > 20_000)
                Parallel.For(0, clusters.Length, c => Split(node.Children[c], clusters[c], depth + 1, new Random(seeds[c])));
            else
                for (int c = 0; c < clusters.Length; c++)
                    Split(node.Children[c], clusters[c], depth + 1, new Random(seeds[c]));
        }

        private (ulong[][] Centroids, int[][] Clusters) KMajority(int[] members, Random random)
        {
            int k = branching;
            ulong[][] centroids = SeedCentroids(members, k, random);
            var assignment = new int[members.Length];
            // Alternates assignment and centroid update, at most eight times, stopping once no
            // member changes cluster.
            for (int iteration = 0; iteration < 8; iteration++)
            {
                bool changed = Assign(members, centroids, assignment);
                // The first pass cannot end the loop: assignment starts as all zeros, so members
                // that all choose centroid 0 would look unchanged before any centroid had been
                // recomputed.
                if (!changed && iteration > 0)
                    break;
                centroids = Majority(members, assignment, centroids, random);
            }
            // When the loop uses all its passes, the last step moved the centroids, so members are
            // matched to the final ones. After an early stop this changes nothing.
            Assign(members, centroids, assignment);
            var lists = new List<int>[k];
            for (int c = 0; c < k; c++)
                lists[c] = [];
            for (int i = 0; i < members.Length; i++)
                lists[assignment[i]].Add(members[i]);
            var keptCentroids = new List<ulong[]>();
            var keptClusters = new List<int[]>();
            for (int c = 0; c < k; c++)
            {
                // Empty clusters are dropped together with their centroids, so a node can have
                // fewer children than branching and the two arrays stay aligned.
                if (lists[c].Count == 0)
                    continue;
                keptCentroids.Add(centroids[c]);
                keptClusters.Add(lists[c].ToArray());
            }
            return (keptCentroids.ToArray(), keptClusters.ToArray());
        }

        // k-means++ seeding with squared Hamming distances.
        private ulong[][] SeedCentroids(int[] members, int k, Random random)
        {
            var centroids = new ulong[k][];
            centroids[0] = Row(members[random.Next(members.Length)]);
            var nearest = new double[members.Length];
            Array.Fill(nearest, double.MaxValue);
            for (int c = 1; c < k; c++)
            {
                // The array nearest keeps each member's squared distance to its closest centroid
                // so far, so only the newest centroid has to be compared.
                double total = 0;
                ulong[] last = centroids[c - 1];
                for (int i = 0; i < members.Length; i++)
                {
                    int d = Distance(data.AsSpan(members[i] * Lanes, Lanes), last);
                    double d2 = (double)d * d;
                    if (d2 < nearest[i])
                        nearest[i] = d2;
                    total += nearest[i];
                }
                // Draws a member with probability proportional to its squared distance. For
                // distances 0, 100, 300 and a draw of 0.5, pick starts at 200, falls to 100 and
                // then to −200, choosing the third. If the total is 0, the first member is taken.
                double pick = random.NextDouble() * total;
                // Used when rounding leaves pick slightly above zero after the last member.
                int chosen = members.Length - 1;
                for (int i = 0; i < members.Length; i++)
                {
                    pick -= nearest[i];
                    if (pick <= 0)
                    {
                        chosen = i;
                        break;
                    }
                }
                centroids[c] = Row(members[chosen]);
            }
            return centroids;
        }

        /// <summary>
        /// Gives each member its nearest centroid, the lower index on a tie, and reports whether
        /// any assignment differs from the previous pass.
        /// </summary>
        private bool Assign(int[] members, ulong[][] centroids, int[] assignment)
        {
            int changed = 0;
            void AssignOne(int i)
            {
                ReadOnlySpan<ulong> d = data.AsSpan(members[i] * Lanes, Lanes);
                int best = 0;
                int bestDistance = int.MaxValue;
                for (int c = 0; c < centroids.Length; c++)
                {
                    int distance = Distance(d, centroids[c]);
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = c;
                    }
                }
                if (assignment[i] != best)
                {
                    assignment[i] = best;
                    // Parallel iterations may write this at once, but they only ever store 1, and
                    // it is read after the loop has finished.
                    changed = 1;
                }
            }
            if (members.Length > 50_000)
                Parallel.For(0, members.Length, AssignOne);
            else
                for (int i = 0; i < members.Length; i++)
                    AssignOne(i);
            return changed != 0;
        }

        /// <summary>
        /// Builds each centroid bit by bit from what most of its members have, which minimises the
        /// sum of their Hamming distances to it.
        /// </summary>
        private ulong[][] Majority(int[] members, int[] assignment, ulong[][] previous, Random random)
        {
            int k = previous.Length;
            var bitCounts = new int[k, 256];
            var sizes = new int[k];
            for (int i = 0; i < members.Length; i++)
            {
                int c = assignment[i];
                sizes[c]++;
                ReadOnlySpan<ulong> d = data.AsSpan(members[i] * Lanes, Lanes);
                for (int lane = 0; lane < Lanes; lane++)
                {
                    ulong bits = d[lane];
                    while (bits != 0)
                    {
                        int b = BitOperations.TrailingZeroCount(bits);
                        bitCounts[c, lane * 64 + b]++;
                        bits &= bits - 1;
                    }
                }
            }
            var centroids = new ulong[k][];
            for (int c = 0; c < k; c++)
            {
                // A cluster without members has no majority, so it restarts from a random member
                // and may attract others in the next assignment.
                if (sizes[c] == 0)
                {
                    centroids[c] = Row(members[random.Next(members.Length)]);
                    continue;
                }
                var centroid = new ulong[Lanes];
                for (int bit = 0; bit < 256; bit++)
                {
                    // A bit needs a strict majority: set in 3 of 4 members it becomes 1, in 2 of 4
                    // it stays 0.
                    if (bitCounts[c, bit] * 2 > sizes[c])
                        centroid[bit / 64] |= 1UL << (bit % 64);
                }
                centroids[c] = centroid;
            }
            return centroids;
        }

        /// <summary>
        /// Returns a copy, so a centroid does not share memory with the training data.
        /// </summary>
        private ulong[] Row(int index) => data.AsSpan(index * Lanes, Lanes).ToArray();

        public Vocabulary ToVocabulary()
        {
            var nodes = new List<Node>();
            int words = 0;
            // Breadth-first so that each node's children are contiguous.
            var queue = new Queue<Node>();
            nodes.Add(_root);
            queue.Enqueue(_root);
            var index = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance) { [_root] = 0 };
            var firstChild = new List<int> { -1 };
            var childCount = new List<int> { 0 };
            while (queue.Count > 0)
            {
                Node node = queue.Dequeue();
                int me = index[node];
                if (node.Children.Length > 0)
                {
                    // Children are appended right after the nodes known so far. A root with three
                    // children gets firstChild 1 and count 3, and the first of those to have
                    // children starts its own at 4.
                    firstChild[me] = nodes.Count;
                    childCount[me] = node.Children.Length;
                    foreach (Node child in node.Children)
                    {
                        index[child] = nodes.Count;
                        nodes.Add(child);
                        firstChild.Add(-1);
                        childCount.Add(0);
                        queue.Enqueue(child);
                    }
                }
            }
            var centroids = new ulong[nodes.Count * Lanes];
            var wordOf = new int[nodes.Count];
            for (int i = 0; i < nodes.Count; i++)
            {
                nodes[i].Centroid.CopyTo(centroids, i * Lanes);
                // Leaves are numbered from 0 without gaps, which lets word ids index the weights
                // and signature masks directly.
                wordOf[i] = firstChild[i] < 0 ? words++ : -1;
            }
            return new Vocabulary(centroids, firstChild.ToArray(), childCount.ToArray(), wordOf, words);
        }
    }
}
