using System.Globalization;

namespace ArView.Cloud.Storage;

/// <summary>
/// One of <see cref="Count"/> even parts of a store's targets, numbered from 1, cut by id range: the
/// first 32 bits of the id (ids are random hex, so the parts are even) split into equal runs. Every id
/// belongs to exactly one shard, ids not written by this service included.
/// </summary>
public sealed record TargetShard
{
    /// <summary>More shards than this would leave each too few targets to be worth a process.</summary>
    public const int MaxCount = 1024;

    public TargetShard(int number, int count)
    {
        if (count < 1 || count > MaxCount)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"a store is split into 1 to {MaxCount} shards");
        if (number < 1 || number > count)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"shards are numbered 1 to {count}");
        Number = number;
        Count = count;
    }

    public int Number { get; }

    public int Count { get; }

    /// <summary>"I/N", as the command line takes it.</summary>
    public override string ToString() => $"{Number}/{Count}";

    /// <summary>Reads "I/N"; null, with the reason, for anything else.</summary>
    public static TargetShard? Parse(string text, out string? error)
    {
        error = null;
        string[] parts = text.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            && count is >= 1 and <= MaxCount && number >= 1 && number <= count)
            return new TargetShard(number, count);
        error = $"--shard takes I/N, shard I (1 to N) of N (1 to {MaxCount}), not '{text}'";
        return null;
    }

    public bool Holds(string id) => ShardOf(id, Count) == Number;

    /// <summary>The shard (1 to <paramref name="count"/>) that holds an id.</summary>
    public static int ShardOf(string id, int count)
    {
        ArgumentNullException.ThrowIfNull(id);
        uint key = id.Length >= 8 && uint.TryParse(id.AsSpan(0, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint prefix)
            ? prefix
            : Fnv(id);
        return (int)((ulong)key * (ulong)count >> 32) + 1;
    }

    // Ids that are not ours (plain SQL may write anything) still land in one shard, the same on every replica.
    private static uint Fnv(string id)
    {
        uint hash = 2166136261;
        foreach (char c in id)
            hash = (hash ^ c) * 16777619;
        return hash;
    }
}
