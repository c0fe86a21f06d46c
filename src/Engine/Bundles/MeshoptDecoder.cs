/*
 * Turns compressed vertex and index streams into plain little-endian element arrays through one
 * entry point, Decode, which checks count and stride, picks a stream decoder by mode and then may
 * rewrite the result in place with a filter. The three stream decoders share a shape: check the
 * length, check the version byte, cut a tail off the end, then walk the body with a position that
 * must land exactly on its end. Shortage raises the exception built by Short, and leftover bytes
 * are rejected too. No state survives a call; baselines and FIFOs live on the stack of the running
 * decoder.
 */
using System.Buffers.Binary;

namespace ArView.Engine;

/// <summary>
/// Decodes buffer views compressed with EXT_meshopt_compression: the attribute codec (byte-wise deltas in
/// groups of 16, header 0xa0), the triangle codec (edge and vertex FIFOs, header 0xe1), the index codec (two
/// delta baselines, header 0xd1) and the octahedral, quaternion and exponential filters. Every read is
/// checked: a stream that runs short or long is an <see cref="InvalidDataException"/>, never a read past it.
/// </summary>
internal static class MeshoptDecoder
{
    public enum Mode { Attributes, Triangles, Indices }

    public enum Filter { None, Octahedral, Quaternion, Exponential }

    /// <summary>Decodes <paramref name="count"/> elements of <paramref name="stride"/> bytes, then applies the filter.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> source, Mode mode, Filter filter, int count, int stride)
    {
        if (count < 0 || stride <= 0) throw new InvalidDataException("a meshopt view needs a count and a stride");
        // The checked product throws OverflowException when count times stride passes int range,
        // instead of allocating a wrapped, smaller buffer. The decoders index this buffer by
        // element and stride, so its size must match both exactly.
        var output = new byte[checked(count * stride)];
        switch (mode)
        {
            case Mode.Attributes:
                // The upper limit of 256 also guards the fixed 256-byte baseline buffer in
                // DecodeAttributes, so the two must change together.
                if (stride % 4 != 0 || stride > 256) throw new InvalidDataException($"a meshopt attribute stride of {stride} is not a multiple of 4 up to 256");
                DecodeAttributes(source, output, count, stride);
                break;
            case Mode.Triangles:
                if (stride is not (2 or 4) || count % 3 != 0) throw new InvalidDataException("meshopt triangles need 2- or 4-byte indices, three per triangle");
                DecodeTriangles(source, output, count, stride);
                break;
            case Mode.Indices:
                if (stride is not (2 or 4)) throw new InvalidDataException("meshopt indices need 2- or 4-byte indices");
                DecodeIndices(source, output, count, stride);
                break;
        }
        if (filter != Filter.None)
        {
            if (mode != Mode.Attributes) throw new InvalidDataException("a meshopt filter applies to attributes only");
            ApplyFilter(output, filter, count, stride);
        }
        return output;
    }

    private static InvalidDataException Short() => new("the meshopt stream ends before its data");

    /// <summary>
    /// Bytes are stored by column within a block: all deltas for byte 0 of the elements, then all
    /// for byte 1, and so on. With a count of zero the loop does not run, and only a stream of
    /// exactly the version byte plus the tail passes the final check.
    /// </summary>
    private static void DecodeAttributes(ReadOnlySpan<byte> source, byte[] output, int count, int stride)
    {
        int tailSize = Math.Max(32, stride);
        if (source.Length < 1 + tailSize) throw Short();
        if (source[0] != 0xa0)
            throw new InvalidDataException($"meshopt attribute stream version 0x{source[0]:x2}; this viewer reads 0xa0");
        // The baseline element ends the stream, after the padding of the tail.
        Span<byte> last = stackalloc byte[256];
        source.Slice(source.Length - stride, stride).CopyTo(last);
        // The body keeps the version byte at index 0, which is why reading starts at 1 and
        // positions compare directly with body.Length.
        var body = source[..^tailSize];
        int at = 1;
        // Elements per block are rounded down to a multiple of 16 so that full blocks hold whole
        // groups, and capped at 256 to fit the deltas buffer. A stride of 36 gives 8192 / 36 =
        // 227, rounded to 224; a stride of 256 gives 32.
        int maxBlock = Math.Min((8192 / stride) & ~15, 256);
        Span<byte> deltas = stackalloc byte[256];
        for (int first = 0; first < count; first += maxBlock)
        {
            int elements = Math.Min(count - first, maxBlock);
            // The last block may end inside a group. The group is still decoded as 16 deltas, so
            // the position advances past all of it, but only the first elements are used.
            int groups = (elements + 15) / 16;
            for (int k = 0; k < stride; k++)
            {
                int headerSize = (groups + 3) / 4;
                if (at + headerSize > body.Length) throw Short();
                var header = body.Slice(at, headerSize);
                at += headerSize;
                for (int g = 0; g < groups; g++)
                {
                    // Each header byte holds the two-bit modes of four groups, lowest bits first,
                    // so group 5 reads bits 2 and 3 of the second byte.
                    int bits = (header[g / 4] >> ((g % 4) * 2)) & 3;
                    at = DecodeGroup(body, at, bits, deltas.Slice(g * 16, 16));
                }
                byte value = last[k];
                for (int i = 0; i < elements; i++)
                {
                    byte d = deltas[i];
                    // Zigzag: the low bit is the sign and the rest the size, so 4 means +2 and 3
                    // means ~1 = -2. The sum wraps modulo 256, as each byte column is predicted on
                    // its own without carry into its neighbour.
                    value = (byte)(value + (byte)((d & 1) != 0 ? ~(d >> 1) : d >> 1));
                    output[(first + i) * stride + k] = value;
                }
                // Carries the column's final value into the next block, whose first delta is
                // relative to it.
                last[k] = value;
            }
        }
        if (at != body.Length) throw new InvalidDataException("the meshopt attribute stream holds more data than its elements");
    }

    /// <summary>One group of 16 zigzag deltas: none, 2-bit or 4-bit with sentinel bytes after, or 16 whole bytes.</summary>
    private static int DecodeGroup(ReadOnlySpan<byte> body, int at, int bits, Span<byte> into)
    {
        switch (bits)
        {
            case 0:
                into.Clear();
                return at;
            case 3:
                if (at + 16 > body.Length) throw Short();
                body.Slice(at, 16).CopyTo(into);
                return at + 16;
            default:
            {
                int width = bits == 1 ? 2 : 4;
                int packed = width * 2;
                if (at + packed > body.Length) throw Short();
                // The largest packed value is an escape: 3 for 2-bit groups, 15 for 4-bit ones.
                // Such an entry takes its whole delta from the next byte after the packed 4 or 8
                // bytes, in entry order.
                int sentinel = (1 << width) - 1;
                int extra = at + packed;
                for (int i = 0; i < 16; i++)
                {
                    int bitOffset = i * width;
                    // Entries are packed from the high bits down, unlike the group header: in a
                    // 2-bit group, entry 0 is bits 7 and 6 of the first byte.
                    int v = (body[at + bitOffset / 8] >> (8 - width - bitOffset % 8)) & sentinel;
                    if (v == sentinel)
                    {
                        if (extra >= body.Length) throw Short();
                        into[i] = body[extra++];
                    }
                    else into[i] = (byte)v;
                }
                return extra;
            }
        }
    }

    /// <summary>
    /// Reads seven bits per byte, low bits first, while the top bit is set: 0x85 0x01 gives 5 + (1
    /// &lt;&lt; 7) = 133. The position moves past the bytes read.
    /// </summary>
    private static uint ReadVarint(ReadOnlySpan<byte> data, ref int at)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= data.Length) throw Short();
            byte b = data[at++];
            result |= (uint)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidDataException("a meshopt index runs over five bytes");
    }

    /// <summary>
    /// The index counts elements, not bytes. A value too large for 16 bits is refused, since the
    /// cast would silently point at another vertex.
    /// </summary>
    private static void Write(byte[] output, int index, int stride, uint value)
    {
        if (stride == 2)
        {
            if (value > ushort.MaxValue) throw new InvalidDataException($"the meshopt index {value} does not fit 16 bits");
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(index * 2), (ushort)value);
        }
        else BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(index * 4), value);
    }

    private static void DecodeTriangles(ReadOnlySpan<byte> source, byte[] output, int count, int stride)
    {
        int triangles = count / 3;
        if (source.Length < 1 + triangles + 16) throw Short();
        if (source[0] != 0xe1) throw new InvalidDataException($"meshopt triangle stream version 0x{source[0]:x2}; this viewer reads 0xe1");
        // One code byte per triangle comes first, then the variable-length data, then a 16-byte
        // table that some codes look up. The length check above keeps all three slices in range.
        var codes = source.Slice(1, triangles);
        var data = source[(1 + triangles)..^16];
        var aux = source[^16..];
        Span<uint> edgeA = stackalloc uint[16], edgeB = stackalloc uint[16], vertices = stackalloc uint[16];
        // The edge and vertex counters only grow; masking with 15 turns them into positions in
        // 16-entry rings, so older entries are overwritten.
        int edges = 0, verts = 0, at = 0;
        uint next = 0, last = 0;

        // Reads an explicit index as a zigzag delta from the last one and makes it the new
        // baseline. The data is passed in because a local function cannot capture a span.
        uint Index(ReadOnlySpan<byte> d, ref int p)
        {
            uint v = ReadVarint(d, ref p);
            last += (uint)((v & 1) != 0 ? ~(int)(v >> 1) : (int)(v >> 1));
            return last;
        }

        for (int t = 0; t < triangles; t++)
        {
            int code = codes[t];
            int x = code >> 4, y = code & 15;
            uint a, b, c;
            if (x < 15)
            {
                // A high nibble below 15 reuses a recent edge as a and b, with 0 the newest, so
                // only c has to be found.
                a = edgeA[(edges - 1 - x) & 15];
                b = edgeB[(edges - 1 - x) & 15];
                bool pushVertex = true;
                if (y == 0) c = next++;
                else if (y < 13) { c = vertices[(verts - 1 - y) & 15]; pushVertex = false; }
                else if (y < 15) c = last = y == 13 ? last - 1 : last + 1;
                else c = Index(data, ref at);
                // Edges are stored reversed, (c, b) and (a, c), so a neighbour that picks one up
                // walks it the opposite way and keeps the same winding. The push order decides
                // which edge x = 0 finds next.
                edgeA[edges & 15] = c; edgeB[edges & 15] = b; edges++;
                edgeA[edges & 15] = a; edgeB[edges & 15] = c; edges++;
                if (pushVertex) vertices[verts++ & 15] = c;
            }
            else
            {
                int z, w;
                if (y < 14)
                {
                    z = aux[y] >> 4;
                    w = aux[y] & 15;
                    // New vertices are numbered in the order a, b, c, so these three lines cannot
                    // be swapped. Here z and w count from 1 as the newest entry, one off from the
                    // edge case above.
                    a = next++;
                    b = z == 0 ? next++ : vertices[(verts - z) & 15];
                    c = w == 0 ? next++ : vertices[(verts - w) & 15];
                }
                else
                {
                    if (at >= data.Length) throw Short();
                    int zw = data[at++];
                    // A zero byte restarts the numbering before any vertex is taken: with y = 14
                    // the triangle becomes 0, 1, 2.
                    if (zw == 0) next = 0;
                    z = zw >> 4;
                    w = zw & 15;
                    a = y == 14 ? next++ : Index(data, ref at);
                    b = z == 0 ? next++ : z < 15 ? vertices[(verts - z) & 15] : Index(data, ref at);
                    c = w == 0 ? next++ : w < 15 ? vertices[(verts - w) & 15] : Index(data, ref at);
                }
                edgeA[edges & 15] = b; edgeB[edges & 15] = a; edges++;
                edgeA[edges & 15] = c; edgeB[edges & 15] = b; edges++;
                edgeA[edges & 15] = a; edgeB[edges & 15] = c; edges++;
                // Pushes wait until a, b and c are all resolved, because z and w are relative to
                // the counter as it stood before this triangle.
                vertices[verts++ & 15] = a;
                if (z == 0 || z == 15) vertices[verts++ & 15] = b;
                if (w == 0 || w == 15) vertices[verts++ & 15] = c;
            }
            Write(output, t * 3, stride, a);
            Write(output, t * 3 + 1, stride, b);
            Write(output, t * 3 + 2, stride, c);
        }
        if (at != data.Length) throw new InvalidDataException("the meshopt triangle stream holds more data than its triangles");
    }

    private static void DecodeIndices(ReadOnlySpan<byte> source, byte[] output, int count, int stride)
    {
        if (source.Length < 1 + 4) throw Short();
        if (source[0] != 0xd1) throw new InvalidDataException($"meshopt index stream version 0x{source[0]:x2}; this viewer reads 0xd1");
        // The last four bytes are cut off and not read as indices.
        var data = source[1..^4];
        Span<uint> last = stackalloc uint[2];
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            uint v = ReadVarint(data, ref at);
            // Bit 0 picks the baseline, bit 1 is the sign and the rest the size: 5 adds 1 to
            // baseline 1, and 6 adds ~1 = -2 to baseline 0. Negative deltas rely on unsigned
            // wraparound.
            int baseline = (int)(v & 1);
            int delta = (v & 2) != 0 ? ~(int)(v >> 2) : (int)(v >> 2);
            last[baseline] += (uint)delta;
            Write(output, i, stride, last[baseline]);
        }
        if (at != data.Length) throw new InvalidDataException("the meshopt index stream holds more data than its indices");
    }

    /// <summary>
    /// Rewrites the elements in place without changing their size. A stride that fits no case of
    /// the chosen filter falls through to the exception, even when there are no elements.
    /// </summary>
    private static void ApplyFilter(byte[] data, Filter filter, int count, int stride)
    {
        switch (filter)
        {
            case Filter.Octahedral when stride == 4:
                for (int i = 0; i < count; i++)
                {
                    var e = data.AsSpan(i * 4, 4);
                    // The third component holds the scale that stands for 1.0, and is replaced by
                    // the decoded z. The fourth is left as it was.
                    var (x, y, z) = Octahedral((sbyte)e[0], (sbyte)e[1], (sbyte)e[2]);
                    e[0] = (byte)(sbyte)MathF.Round(x * 127f);
                    e[1] = (byte)(sbyte)MathF.Round(y * 127f);
                    e[2] = (byte)(sbyte)MathF.Round(z * 127f);
                }
                break;
            case Filter.Octahedral when stride == 8:
                for (int i = 0; i < count; i++)
                {
                    var e = data.AsSpan(i * 8, 8);
                    var (x, y, z) = Octahedral(BinaryPrimitives.ReadInt16LittleEndian(e), BinaryPrimitives.ReadInt16LittleEndian(e[2..]), BinaryPrimitives.ReadInt16LittleEndian(e[4..]));
                    BinaryPrimitives.WriteInt16LittleEndian(e, (short)MathF.Round(x * 32767f));
                    BinaryPrimitives.WriteInt16LittleEndian(e[2..], (short)MathF.Round(y * 32767f));
                    BinaryPrimitives.WriteInt16LittleEndian(e[4..], (short)MathF.Round(z * 32767f));
                }
                break;
            case Filter.Quaternion when stride == 8:
                Span<short> q = stackalloc short[4];
                for (int i = 0; i < count; i++)
                {
                    var e = data.AsSpan(i * 8, 8);
                    short s3 = BinaryPrimitives.ReadInt16LittleEndian(e[6..]);
                    // The low two bits of the fourth value name the omitted component; setting
                    // both gives the scale. So 2045 means component 1 is missing and the scale is
                    // 2047.
                    float one = s3 | 3;
                    // The omitted component is the largest of a unit quaternion, so the others
                    // cannot exceed 1/√2 and are stored relative to that.
                    float range = 1f / MathF.Sqrt(2f);
                    float x = BinaryPrimitives.ReadInt16LittleEndian(e) / one * range;
                    float y = BinaryPrimitives.ReadInt16LittleEndian(e[2..]) / one * range;
                    float z = BinaryPrimitives.ReadInt16LittleEndian(e[4..]) / one * range;
                    // Rebuilds the omitted component from unit length. The clamp keeps rounding
                    // from passing a negative number to the root, which would give NaN.
                    float w = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y - z * z));
                    int max = s3 & 3;
                    // The stored three follow the omitted one cyclically: with max = 1, x goes to
                    // slot 2, y to 3 and z to 0.
                    q[(max + 1) % 4] = (short)MathF.Round(x * 32767f);
                    q[(max + 2) % 4] = (short)MathF.Round(y * 32767f);
                    q[(max + 3) % 4] = (short)MathF.Round(z * 32767f);
                    q[max] = (short)MathF.Round(w * 32767f);
                    for (int c = 0; c < 4; c++) BinaryPrimitives.WriteInt16LittleEndian(e[(c * 2)..], q[c]);
                }
                break;
            case Filter.Exponential when stride % 4 == 0:
                for (int i = 0; i < data.Length; i += 4)
                {
                    int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(i));
                    // The top byte is a signed exponent and the low 24 bits a signed mantissa; the
                    // shift left and back extends its sign. 0xFF000003 gives 3 × 2^-1 = 1.5.
                    int exponent = v >> 24;
                    int mantissa = (v << 8) >> 8;
                    BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i), MathF.ScaleB(mantissa, exponent));
                }
                break;
            default:
                throw new InvalidDataException($"the meshopt {filter} filter does not take a stride of {stride}");
        }
    }

    /// <summary>
    /// Unfolds an octahedral point to a unit vector. When z is negative, x and y move toward zero
    /// by |z|: inputs equal to the scale give (1, 1, -1), which folds to (0, 0, -1). A zero scale
    /// or zero length yields +Z instead of dividing by zero.
    /// </summary>
    private static (float X, float Y, float Z) Octahedral(float ex, float ey, float one)
    {
        if (one == 0f) return (0f, 0f, 1f);
        float x = ex / one, y = ey / one;
        float z = 1f - MathF.Abs(x) - MathF.Abs(y);
        float t = MathF.Min(z, 0f);
        x -= MathF.CopySign(t, x);
        y -= MathF.CopySign(t, y);
        float length = MathF.Sqrt(x * x + y * y + z * z);
        return length > 0 ? (x / length, y / length, z / length) : (0f, 0f, 1f);
    }
}
