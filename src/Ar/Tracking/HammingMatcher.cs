/*
 * Packs byte-row descriptors into one flat ulong array per set, then scans the whole train array
 * for each query row, counting differing bits by XOR and popcount. The constructor and Knn both go
 * through Pack, so the two sides share one word layout. Knn only reads the train fields and writes
 * to arrays of its own. Results are flat: neighbour n of query i sits at i * k + n.
 */
using System.Numerics;
using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// Brute-force nearest neighbours of binary descriptors by Hamming distance, with hardware popcount.
/// OpenCV's own brute-force matcher in the runtime we ship is several times slower on this job, and
/// matching is the largest part of detection. Rows are padded to whole 64-bit words.
/// </summary>
internal sealed class HammingMatcher
{
    private readonly ulong[] train;
    /// <summary>
    /// Row stride of train in 64-bit words; 0 when built from an empty Mat.
    /// </summary>
    private readonly int words;

    public HammingMatcher(Mat descriptors)
    {
        (train, words, Count) = Pack(descriptors);
    }

    public int Count { get; }

    /// <summary>For each query row, the indices and distances of its <paramref name="k"/> nearest train rows, nearest first.</summary>
    public unsafe (int[] Index, int[] Distance) Knn(Mat queryDescriptors, int k)
    {
        var (query, queryWords, queries) = Pack(queryDescriptors);
        // An empty query set packs to zero words, so it skips this check and returns empty arrays.
        if (queries > 0 && queryWords != words) throw new ArgumentException("descriptor sizes differ");
        var index = new int[queries * k];
        var distance = new int[queries * k];
        // Slots that no train row reaches, as when Count < k, keep -1 and int.MaxValue.
        Array.Fill(index, -1);
        Array.Fill(distance, int.MaxValue);
        fixed (ulong* q0 = query, t0 = train)
        fixed (int* bestIndex = index, bestDistance = distance)
        {
            for (int i = 0; i < queries; i++)
            {
                ulong* q = q0 + i * words;
                int* bi = bestIndex + i * k, bd = bestDistance + i * k;
                int worst = int.MaxValue;
                // The guards keep a short row from reading beyond its own words.
                ulong a0 = q[0], a1 = words > 1 ? q[1] : 0, a2 = words > 2 ? q[2] : 0, a3 = words > 3 ? q[3] : 0;
                ulong a4 = words > 4 ? q[4] : 0, a5 = words > 5 ? q[5] : 0, a6 = words > 6 ? q[6] : 0, a7 = words > 7 ? q[7] : 0;
                ulong* t = t0;
                for (int j = 0; j < Count; j++, t += words)
                {
                    int d;
                    if (words == 4)
                        d = BitOperations.PopCount(a0 ^ t[0]) + BitOperations.PopCount(a1 ^ t[1])
                            + BitOperations.PopCount(a2 ^ t[2]) + BitOperations.PopCount(a3 ^ t[3]);
                    else if (words == 8)
                        d = BitOperations.PopCount(a0 ^ t[0]) + BitOperations.PopCount(a1 ^ t[1])
                            + BitOperations.PopCount(a2 ^ t[2]) + BitOperations.PopCount(a3 ^ t[3])
                            + BitOperations.PopCount(a4 ^ t[4]) + BitOperations.PopCount(a5 ^ t[5])
                            + BitOperations.PopCount(a6 ^ t[6]) + BitOperations.PopCount(a7 ^ t[7]);
                    else
                    {
                        d = 0;
                        for (int w = 0; w < words; w++) d += BitOperations.PopCount(q[w] ^ t[w]);
                    }
                    // worst stays int.MaxValue until all k slots are filled, so the first k rows
                    // always enter; on a tie the earlier row stays.
                    if (d >= worst) continue;
                    int slot = k - 1;
                    // Insertion from the far end: with k = 3, distances 10, 20, 30 and d = 15, the
                    // 30 is overwritten by 20, 15 lands in slot 1 and worst becomes 20.
                    while (slot > 0 && bd[slot - 1] > d)
                    {
                        bd[slot] = bd[slot - 1];
                        bi[slot] = bi[slot - 1];
                        slot--;
                    }
                    bd[slot] = d;
                    bi[slot] = j;
                    worst = bd[k - 1];
                }
            }
        }
        return (index, distance);
    }

    private static (ulong[] Rows, int Words, int Count) Pack(Mat descriptors)
    {
        if (descriptors.Empty()) return (Array.Empty<ulong>(), 0, 0);
        if (descriptors.Type() != MatType.CV_8UC1) throw new ArgumentException("binary descriptors are rows of bytes");
        // Rounds up to whole words: 32 columns give 4, 61 give 8.
        int rows = descriptors.Rows, cols = descriptors.Cols, words = (cols + 7) / 8;
        descriptors.GetArray(out byte[] bytes);
        var packed = new ulong[rows * words];
        // Rows that fill their words are copied in one block. Otherwise each row starts on a word
        // boundary and its tail stays zero, so padding adds nothing to a distance.
        if (cols == words * 8)
            Buffer.BlockCopy(bytes, 0, packed, 0, bytes.Length);
        else
            for (int r = 0; r < rows; r++)
                Buffer.BlockCopy(bytes, r * cols, packed, r * words * 8, cols);
        return (packed, words, rows);
    }
}
