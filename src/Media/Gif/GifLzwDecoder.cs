using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ArView.Media.Gif;

/// <summary>
/// LZW decoder for GIF image data into an index buffer it owns and reuses. Every dictionary string is a run
/// of bytes already in that buffer (the literals sit in a small area in front of the output), so an entry is
/// just (start, length) and emitting any code is one copy rather than a walk down a prefix chain.
/// </summary>
internal sealed class GifLzwDecoder
{
    private const int MaxCodes = 4096;
    private const int MaxCodeSize = 12;
    // Literal i is the byte at offset i; the output starts after them and a margin for chunked copies.
    private const int OutputStart = 256 + 16;
    // Strings are copied in whole 16-byte chunks, which may run this far past the last index.
    private const int OutputPadding = 32;
    private const int InputPadding = 16;

    private readonly int[] entryStart = new int[MaxCodes];
    private readonly int[] entryLength = new int[MaxCodes];
    private byte[] buffer = [];
    // The image data with its sub-block lengths removed, so that codes can be read eight bytes at a time.
    private byte[] packed = new byte[4096];

    /// <summary>
    /// Decodes the data sub-blocks that start at <paramref name="position"/> and returns the indices, at most
    /// <paramref name="area"/> of them. Decoding stops at the end code, at the end of the data or once the
    /// area is full; <paramref name="position"/> then lies after the block terminator. The span stays valid
    /// until the next call.
    /// </summary>
    public ReadOnlySpan<byte> Decode(ReadOnlySpan<byte> data, ref int position, int minCodeSize, int area)
    {
        int p = position;
        int dataLength = Unblock(data, ref p);
        if (buffer.Length < OutputStart + area + OutputPadding)
        {
            buffer = new byte[OutputStart + area + OutputPadding];
            for (int i = 0; i < 256; i++)
                buffer[i] = (byte)i;
        }
        int written = area == 0 ? 0 : DecodeCodes(dataLength, minCodeSize, area, position);
        position = p;
        return buffer.AsSpan(OutputStart, written);
    }

    private int DecodeCodes(int dataLength, int minCodeSize, int area, int offset)
    {
        int clear = 1 << minCodeSize;
        int end = clear + 1;
        int codeSize = minCodeSize + 1;
        int codeMask = (1 << codeSize) - 1;
        int next = end + 1;
        int prevStart = -1;
        int prevLength = 0;
        ulong bits = 0;
        int bitCount = 0;
        long bitsLeft = (long)dataLength * 8;
        int at = 0;
        int written = OutputStart;
        int limit = OutputStart + area;

        ref byte input = ref MemoryMarshal.GetArrayDataReference(packed);
        ref byte output = ref MemoryMarshal.GetArrayDataReference(buffer);
        ref int starts = ref MemoryMarshal.GetArrayDataReference(entryStart);
        ref int lengths = ref MemoryMarshal.GetArrayDataReference(entryLength);
        for (int i = 0; i < clear; i++)
        {
            // Indices are bytes: literals past 255 (code sizes over 8) keep their low byte.
            entryStart[i] = i & 0xFF;
            entryLength[i] = 1;
        }

        while (written < limit)
        {
            bitsLeft -= codeSize;
            if (bitsLeft < 0)
                break;
            if (bitCount < codeSize)
            {
                // Refill to 56..63 bits from an unaligned 8-byte read; the input is padded for the last reads.
                bits |= Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref input, at)) << bitCount;
                at += (63 - bitCount) >> 3;
                bitCount |= 56;
            }
            int code = (int)bits & codeMask;
            bits >>= codeSize;
            bitCount -= codeSize;

            int length;
            ref byte dst = ref Unsafe.Add(ref output, written);
            if (code < clear || (code > end && code < next))
            {
                // A literal or a string written earlier. It ends at or before the output position, so chunked
                // copies reading past its end only pick up bytes that land beyond it and are overwritten later.
                length = Unsafe.Add(ref lengths, code);
                Copy(ref dst, ref Unsafe.Add(ref output, Unsafe.Add(ref starts, code)), Math.Min(length, limit - written));
            }
            else if (code == clear)
            {
                codeSize = minCodeSize + 1;
                codeMask = (1 << codeSize) - 1;
                next = end + 1;
                prevStart = -1;
                continue;
            }
            else if (code == end)
            {
                break;
            }
            else if (code == next && prevStart >= 0)
            {
                // The code being defined right now: the previous string plus its own first index.
                ref byte src = ref Unsafe.Add(ref output, prevStart);
                length = prevLength + 1;
                int room = limit - written;
                Copy(ref dst, ref src, Math.Min(prevLength, room));
                if (prevLength < room)
                    Unsafe.Add(ref dst, prevLength) = src;
            }
            else
            {
                throw new GifFormatException(
                    $"The GIF image data holds an invalid LZW code {code} (image data at offset {offset}).");
            }

            if (prevStart >= 0 && next < MaxCodes)
            {
                Unsafe.Add(ref starts, next) = prevStart;
                Unsafe.Add(ref lengths, next) = prevLength + 1;
                next++;
                if (next > codeMask && codeSize < MaxCodeSize)
                {
                    codeSize++;
                    codeMask = (1 << codeSize) - 1;
                }
            }
            prevStart = written;
            prevLength = length;
            written += length;
        }
        return Math.Min(written, limit) - OutputStart;
    }

    /// <summary>Drops the buffers.</summary>
    public void Release()
    {
        buffer = [];
        packed = [];
    }

    /// <summary>Copies the data sub-blocks from <paramref name="p"/> into <see cref="packed"/>, leaving
    /// <paramref name="p"/> after the terminator; returns the data length.</summary>
    private int Unblock(ReadOnlySpan<byte> data, ref int p)
    {
        int length = 0;
        while (true)
        {
            if (p >= data.Length)
                throw GifDecoder.Truncated("image data", p);
            int size = data[p++];
            if (size == 0)
                break;
            if (p + size > data.Length)
                throw GifDecoder.Truncated("image data", data.Length);
            if (length + size + InputPadding > packed.Length)
                Array.Resize(ref packed, Math.Max(packed.Length * 2, length + size + InputPadding));
            data.Slice(p, size).CopyTo(packed.AsSpan(length));
            length += size;
            p += size;
        }
        packed.AsSpan(length, InputPadding).Clear();
        return length;
    }

    /// <summary>Skips the sub-blocks from <paramref name="p"/> up to and including the terminator.</summary>
    internal static int SkipSubBlocks(ReadOnlySpan<byte> data, int p, string where)
    {
        while (true)
        {
            if (p >= data.Length)
                throw GifDecoder.Truncated(where, p);
            int size = data[p++];
            if (size == 0)
                return p;
            p += size;
            if (p > data.Length)
                throw GifDecoder.Truncated(where, data.Length);
        }
    }

    /// <summary>Copies at least <paramref name="count"/> bytes in 8- or 16-byte chunks; each chunk is read before
    /// it is written, so a source that ends where the destination begins still copies correctly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy(ref byte dst, ref byte src, int count)
    {
        if (count <= 8)
        {
            Unsafe.WriteUnaligned(ref dst, Unsafe.ReadUnaligned<ulong>(ref src));
            return;
        }
        int i = 0;
        do
        {
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, i), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref src, i)));
            i += 16;
        }
        while (i < count);
    }
}
