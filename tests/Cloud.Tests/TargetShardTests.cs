/*
 * Checks how TargetShard spreads ids over a number of shards counted from 1. Two ways to the
 * answer are held against each other: the static ShardOf computes an id's shard, while Holds asks
 * one shard whether the id is its own. The remaining tests cover ids that are not hex, the
 * evenness of the spread and the "i/N" text that Parse reads.
 */
using ArView.Cloud.Storage;

namespace ArView.Cloud.Tests;

/// <summary>Ids split into shards by range of their first 32 bits; every id in exactly one.</summary>
public sealed class TargetShardTests
{
    [Theory]
    [InlineData("00000000000000000000000000000000", 2, 1)]
    [InlineData("7fffffffffffffffffffffffffffffff", 2, 1)]
    [InlineData("80000000000000000000000000000000", 2, 2)]
    [InlineData("ffffffffffffffffffffffffffffffff", 2, 2)]
    [InlineData("3fffffff000000000000000000000000", 4, 1)]
    [InlineData("40000000000000000000000000000000", 4, 2)]
    [InlineData("bfffffffffffffffffffffffffffffff", 4, 3)]
    [InlineData("c0000000000000000000000000000000", 4, 4)]
    [InlineData("ffffffffffffffffffffffffffffffff", 1, 1)]
    [InlineData("FFFFFFFF000000000000000000000000", 3, 3)]
    public void An_id_falls_in_the_shard_of_its_range(string id, int count, int shard)
    {
        // With 4 shards each range is 0x40000000 wide, so 3fffffff ends shard 1 and 40000000
        // starts shard 2.
        Assert.Equal(shard, TargetShard.ShardOf(id, count));
        // Compares one flag per shard, so a second shard claiming the id fails as surely as the
        // right one refusing it.
        Assert.Equal(Enumerable.Range(1, count).Select(i => i == shard), Enumerable.Range(1, count).Select(i => new TargetShard(i, count).Holds(id)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("not-hex-at-all-but-long-enough!!")]
    [InlineData("名前名前名前名前名前")]
    public void An_id_that_is_not_hex_still_falls_in_exactly_one_shard(string id)
    {
        // Single fails on no match as well as on two.
        for (int count = 1; count <= 7; count++)
            Assert.Single(Enumerable.Range(1, count), i => new TargetShard(i, count).Holds(id));
    }

    [Fact]
    public void Random_ids_spread_evenly()
    {
        var random = new Random(5);
        var counts = new int[4];
        // Eight random bytes give 16 hex digits, padded to 32; the shard number starts at 1, hence
        // the - 1.
        for (int i = 0; i < 40_000; i++)
            counts[TargetShard.ShardOf(Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + "0000000000000000", 4) - 1]++;
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    [Theory]
    [InlineData("1/1", 1, 1)]
    [InlineData("3/4", 3, 4)]
    [InlineData("1024/1024", 1024, 1024)]
    public void I_of_N_is_read(string text, int number, int count)
    {
        Assert.Equal(new TargetShard(number, count), TargetShard.Parse(text, out string? error));
        Assert.Null(error);
    }
}
