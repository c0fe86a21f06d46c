/*
 * Feeds MeshoptDecoder.Decode byte streams put together by hand and compares the output with
 * values worked out independently of the decoder. RawAttributes and Zigzag form a minimal encoder
 * for the attribute codec; the round-trip, filter and quaternion tests build their input with it,
 * so a mistake there shows up as a failure in several tests. The triangle and index streams are
 * short enough to be spelled out byte by byte. The last test damages one valid stream of each
 * codec and expects InvalidDataException.
 */
using System.Buffers.Binary;

namespace ArView.Engine.Tests.Bundles;

/// <summary>The meshopt codecs on streams written out by hand from the format's description.</summary>
public class MeshoptDecoderTests
{
    /// <summary>
    /// Folds the sign into the low bit so that small deltas of either sign give small codes: 0, -1,
    /// 1, -2 become 0, 1, 2, 3.
    /// </summary>
    private static byte Zigzag(int delta) => (byte)(delta < 0 ? ~(delta << 1) : delta << 1);

    /// <summary>An attribute stream storing every group's deltas as whole bytes (header bits 3), with a zero baseline.</summary>
    private static byte[] RawAttributes(byte[] elements, int stride)
    {
        int count = elements.Length / stride;
        var s = new List<byte> { 0xa0 };
        var last = new byte[stride];
        // A block holds a multiple of 16 elements, at most 256 and at most 8192 bytes. Stride 12
        // gives 682, rounded down to 672 and capped at 256; stride 256 gives 32, so the 40-element
        // row needs two blocks.
        int maxBlock = Math.Min((8192 / stride) & ~15, 256);
        for (int first = 0; first < count; first += maxBlock)
        {
            // Groups have 16 elements and the last one is rounded up: 17 elements take 2 groups.
            int n = Math.Min(count - first, maxBlock), groups = (n + 15) / 16;
            // Bytes are stored by column: byte k of the block's elements comes in one run, with
            // its own headers and deltas.
            for (int k = 0; k < stride; k++)
            {
                // Each header byte describes four groups at two bits apiece, so 0xff marks all
                // four as whole bytes.
                for (int h = 0; h < (groups + 3) / 4; h++) s.Add(0xff);
                byte previous = last[k];
                for (int i = 0; i < groups * 16; i++)
                {
                    // Past the last element the previous value repeats, so the group is filled up
                    // with zero deltas.
                    byte value = i < n ? elements[(first + i) * stride + k] : previous;
                    // The difference wraps to a signed byte: from 5 to 250 is 245, taken as -11
                    // and stored as 21.
                    s.Add(Zigzag((sbyte)(byte)(value - previous)));
                    previous = value;
                }
                // The next block's deltas go on from this block's last element, not from the
                // baseline.
                last[k] = elements[(first + n - 1) * stride + k];
            }
        }
        // The tail is at least 32 bytes, and its last stride bytes are the baseline that the first
        // element builds on.
        s.AddRange(new byte[Math.Max(32, stride)]);
        return s.ToArray();
    }

    [Fact]
    public void A_four_bit_group_with_two_sentinels_decodes_to_the_described_deltas()
    {
        // One element of 4 bytes per... 16 elements; byte 0 in 4-bit deltas, bytes 1-3 unchanged (header bits 0).
        var s = new List<byte> { 0xa0, 0b10 };
        // Eight bytes hold sixteen codes, high half first: 0x17 is 1 and 7, so -1 and -4. A code
        // of 15 takes its value from the bytes after them, in order: 0x34 is 52, so +26, and 0xb5
        // is 181, so -91.
        s.AddRange([0x17, 0x5f, 0xf0, 0xbc, 0x77, 0xa9, 0x21, 0x00, 0x34, 0xb5]);
        // One header byte for each of bytes 1 to 3; header bits 0 mean that no delta data follows.
        s.AddRange([0, 0, 0]);
        var tail = new byte[32];
        // The baseline sits in the last four bytes of the tail: byte 0 starts from 100, the others
        // stay at 1, 2 and 3.
        tail[28] = 100; tail[29] = 1; tail[30] = 2; tail[31] = 3;
        s.AddRange(tail);
        var output = MeshoptDecoder.Decode(s.ToArray(), MeshoptDecoder.Mode.Attributes, MeshoptDecoder.Filter.None, 16, 4);
        int[] deltas = [-1, -4, -3, 26, -91, 0, -6, 6, -4, -4, 5, -5, 1, -1, 0, 0];
        int value = 100;
        for (int i = 0; i < 16; i++)
        {
            value = (value + deltas[i]) & 0xff;
            Assert.Equal([(byte)value, 1, 2, 3], output.AsSpan(i * 4, 4).ToArray());
        }
    }

    [Theory]
    [InlineData("one element", 1, 4)]
    [InlineData("a group and a bit", 17, 8)]
    [InlineData("several blocks of 12-byte elements", 1000, 12)]
    [InlineData("the widest stride", 40, 256)]
    public void Whole_byte_deltas_give_back_the_elements(string row, int count, int stride)
    {
        // The seed comes from the row, so a failing row fails again with the same bytes.
        var random = new Random(count * 31 + stride);
        var elements = new byte[count * stride];
        random.NextBytes(elements);
        var output = MeshoptDecoder.Decode(RawAttributes(elements, stride), MeshoptDecoder.Mode.Attributes, MeshoptDecoder.Filter.None, count, stride);
        Assert.True(elements.AsSpan().SequenceEqual(output), row);
    }

    [Fact]
    public void Triangles_from_the_aux_table_and_a_remembered_edge_make_a_quad()
    {
        // 0xf0: three new vertices through codeaux[0] = 0x00; 0x00: the newest edge (0, 2) and the next vertex.
        var s = new List<byte> { 0xe1, 0xf0, 0x00 };
        // These bytes are the aux table that ends the stream.
        s.AddRange(new byte[16]);
        var output = MeshoptDecoder.Decode(s.ToArray(), MeshoptDecoder.Mode.Triangles, MeshoptDecoder.Filter.None, 6, 2);
        Assert.Equal<ushort>([0, 1, 2, 0, 2, 3], Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadUInt16LittleEndian(output.AsSpan(i * 2))));
    }

    [Fact]
    public void Indices_follow_their_two_baselines()
    {
        // +5, +1 and -2 on baseline 0, then +9 on baseline 1: 5, 6, 4, 9.
        byte Code(int delta, int baseline) => (byte)((Zigzag(delta) << 1) | baseline);
        byte[] s = [0xd1, Code(5, 0), Code(1, 0), Code(-2, 0), Code(9, 1), 0, 0, 0, 0];
        var output = MeshoptDecoder.Decode(s, MeshoptDecoder.Mode.Indices, MeshoptDecoder.Filter.None, 4, 4);
        Assert.Equal<uint>([5, 6, 4, 9], Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(output.AsSpan(i * 4))));
    }

    /// <summary>
    /// Exponential values keep a signed 24-bit mantissa in the low bytes and the exponent in the
    /// top byte. Octahedral ones store x, y and the value that stands for 1; z is that value less
    /// |x| and |y|. For the corner, z is 127 - 127 - 127 = -127, and the fold then takes 127 off
    /// both x and y.
    /// </summary>
    [Theory]
    [InlineData("exponential: 6 × 2^-2", "Exponential", 4, new[] { 6, 0, 0, 0xfe }, new[] { 1.5f })]
    [InlineData("exponential: -5 × 2^3", "Exponential", 4, new[] { 0xfb, 0xff, 0xff, 0x03 }, new[] { -40f })]
    [InlineData("octahedral 8-bit: +x", "Octahedral", 4, new[] { 127, 0, 127, 9 }, new[] { 127f, 0, 0, 9 })]
    [InlineData("octahedral 8-bit: +y", "Octahedral", 4, new[] { 0, 127, 127, 0 }, new[] { 0f, 127, 0, 0 })]
    [InlineData("octahedral 8-bit: +z", "Octahedral", 4, new[] { 0, 0, 127, 0 }, new[] { 0f, 0, 127, 0 })]
    [InlineData("octahedral 8-bit: -z, folded from a corner", "Octahedral", 4, new[] { 127, 127, 127, 0 }, new[] { 0f, 0, -127, 0 })]
    [InlineData("octahedral 6-bit: +x, at its own precision", "Octahedral", 4, new[] { 31, 0, 31, 0 }, new[] { 127f, 0, 0, 0 })]
    public void Filters_turn_stored_values_into_the_described_ones(string row, string filterName, int stride, int[] stored, float[] expected)
    {
        var filter = Enum.Parse<MeshoptDecoder.Filter>(filterName);
        var output = MeshoptDecoder.Decode(RawAttributes(stored.Select(b => (byte)b).ToArray(), stride), MeshoptDecoder.Mode.Attributes, filter, 1, stride);
        if (filter == MeshoptDecoder.Filter.Exponential)
            Assert.True(expected[0] == BinaryPrimitives.ReadSingleLittleEndian(output), $"{row}: {BinaryPrimitives.ReadSingleLittleEndian(output)}");
        else
        {
            // x, y, z of a unit vector in 8-bit normalised form; the fourth byte passes through.
            var (x, y, z) = ((sbyte)output[0], (sbyte)output[1], (sbyte)output[2]);
            // Rounding may move a direction component by one step, but the fourth byte must match
            // exactly.
            Assert.True(Math.Abs(x - expected[0]) <= 1 && Math.Abs(y - expected[1]) <= 1 && Math.Abs(z - expected[2]) <= 1 && output[3] == (byte)expected[3],
                $"{row}: ({x}, {y}, {z}, {output[3]})");
        }
    }

    [Fact]
    public void A_quaternion_rebuilds_its_largest_component_where_the_index_says()
    {
        foreach (int largest in new[] { 0, 3 })
        {
            var stored = new byte[8];
            // The low two bits name the largest component and the rest give the scale; 32764 has
            // those two bits clear. The three stored components are 0, so the rebuilt one has to
            // be 1, which is 32767.
            BinaryPrimitives.WriteInt16LittleEndian(stored.AsSpan(6), (short)(32764 | largest));
            var output = MeshoptDecoder.Decode(RawAttributes(stored, 8), MeshoptDecoder.Mode.Attributes, MeshoptDecoder.Filter.Quaternion, 1, 8);
            var q = Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(output.AsSpan(i * 2))).ToArray();
            Assert.Equal(32767, q[largest]);
            Assert.Equal(0, q.Where((_, i) => i != largest).Sum(v => Math.Abs(v)));
        }
    }

    public static TheoryData<string> Streams => new(["attributes", "triangles", "indices"]);

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_stream_cut_short_or_run_long_is_refused_as_bad_data(string row)
    {
        // In the index stream 0x81 0x04 is a single value, low seven bits first: 1 + 4 × 128 =
        // 513. That lets one of the cuts below fall in the middle of a value.
        var (stream, mode, count, stride) = row switch
        {
            "attributes" => (RawAttributes(Enumerable.Range(0, 40 * 8).Select(i => (byte)(i * 7)).ToArray(), 8), MeshoptDecoder.Mode.Attributes, 40, 8),
            "triangles" => ([0xe1, 0xf0, 0xff, 0x00, 0x20, .. new byte[16]], MeshoptDecoder.Mode.Triangles, 6, 4),
            _ => (new byte[] { 0xd1, 2, 2, 0x81, 0x04, 0, 0, 0, 0 }, MeshoptDecoder.Mode.Indices, 3, 4),
        };
        // The whole stream has to decode first, or the refusals below would prove nothing about
        // the damage.
        MeshoptDecoder.Decode(stream, mode, MeshoptDecoder.Filter.None, count, stride);
        // Cuts run from the empty stream to one byte short. Assert.Throws takes the exact
        // exception type, so an index error from reading past the end would fail the test.
        for (int cut = 0; cut < stream.Length; cut++)
            Assert.Throws<InvalidDataException>(() => MeshoptDecoder.Decode(stream.AsSpan(0, cut), mode, MeshoptDecoder.Filter.None, count, stride));
        // One extra byte ahead of the last four makes the stream too long for its count.
        Assert.Throws<InvalidDataException>(() => MeshoptDecoder.Decode([.. stream[..^4], 7, .. stream[^4..]], mode, MeshoptDecoder.Filter.None, count, stride));
        // The first byte identifies the codec and its version, so one more than the right value
        // must be refused.
        Assert.Throws<InvalidDataException>(() => MeshoptDecoder.Decode([(byte)(stream[0] + 1), .. stream[1..]], mode, MeshoptDecoder.Filter.None, count, stride));
    }
}
