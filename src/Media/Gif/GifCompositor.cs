/*
 * Turns one image's index bytes into 32-bit canvas pixels, writing straight into the caller's
 * array and keeping no state between calls. Draw decides which image row each stored row belongs
 * to, Rows cuts that row to the canvas, and DrawOpaque or DrawTransparent looks up the colours.
 * GifDecoder.ReadImage calls it last, after the previous disposal, the palette and any backup are
 * done. The two pixel loops use unchecked references, so they depend on the spans cut by Rows and
 * on a palette of 256 entries.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ArView.Media.Gif;

/// <summary>Draws decoded colour indices onto the canvas through a palette, clipped to the canvas.</summary>
internal static class GifCompositor
{
    /// <summary>
    /// The passes together visit each row once. With a height of 10, stored rows 0 to 9 land on
    /// image rows 0, 8, 4, 2, 6, 1, 3, 5, 7, 9.
    /// </summary>
    private static readonly (int Start, int Step)[] InterlacePasses = [(0, 8), (4, 8), (2, 4), (1, 2)];

    /// <summary>
    /// <paramref name="indices"/> holds the rows in the order they were stored (interlace order for interlaced
    /// images); a short image leaves the rest of its area as it was. The palette entry of the transparent
    /// index (−1: none) is 0; all others are opaque.
    /// </summary>
    public static void Draw(uint[] canvas, int canvasWidth, int canvasHeight, ReadOnlySpan<byte> indices,
        in GifImageDescriptor image, uint[] palette, int transparentIndex)
    {
        int width = image.Width;
        // Pixels of each row that fall on the canvas: Left 90 and width 20 on a canvas 100 wide
        // give 10. It is zero or negative when the image starts at or past the right edge or has
        // no width.
        int visible = Math.Min(image.Left + width, canvasWidth) - image.Left;
        if (visible <= 0 || indices.IsEmpty)
            return;

        var rows = new Rows(canvas, canvasWidth, canvasHeight, image, palette, visible, transparentIndex);
        int row = 0;
        if (!image.Interlaced)
        {
            for (int y = 0; y < image.Height; y++)
                if (!rows.Draw(indices, y, row++))
                    return;
            return;
        }
        foreach (var (start, step) in InterlacePasses)
            for (int y = start; y < image.Height; y += step)
                if (!rows.Draw(indices, y, row++))
                    return;
    }

    private readonly ref struct Rows(uint[] canvas, int canvasWidth, int canvasHeight, in GifImageDescriptor image,
        uint[] palette, int visible, int transparentIndex)
    {
        /// <summary>
        /// An `in` constructor parameter cannot be used inside a method, so the descriptor is
        /// copied into a field.
        /// </summary>
        private readonly GifImageDescriptor image = image;

        /// <summary>Draws stored row <paramref name="row"/> at image row <paramref name="y"/>; false once the indices run out.</summary>
        public bool Draw(ReadOnlySpan<byte> indices, int y, int row)
        {
            // Stored rows are a full image width apart, even when fewer pixels are visible.
            int start = row * image.Width;
            if (start >= indices.Length)
                return false;
            int canvasY = image.Top + y;
            // A row below the canvas is skipped without ending the drawing, because a later
            // interlace pass returns to rows higher up.
            if (canvasY >= canvasHeight)
                return true;
            // The last row may be cut short: with width 10 and 25 indices, row 2 starts at 20 and
            // draws at most 5 pixels.
            int count = Math.Min(visible, indices.Length - start);
            var src = indices.Slice(start, count);
            var dst = canvas.AsSpan(canvasY * canvasWidth + image.Left, count);
            if (transparentIndex >= 0)
                DrawTransparent(src, dst, palette, (byte)transparentIndex);
            else
                DrawOpaque(src, dst, palette);
            return true;
        }
    }

    /// <summary>
    /// Needs dst to be at least as long as src. A byte index cannot leave a 256-entry palette, so
    /// no lookup is checked.
    /// </summary>
    private static void DrawOpaque(ReadOnlySpan<byte> src, Span<uint> dst, uint[] palette)
    {
        ref uint colours = ref MemoryMarshal.GetArrayDataReference(palette);
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref uint d = ref MemoryMarshal.GetReference(dst);
        int n = src.Length, i = 0;
        for (; i <= n - 8; i += 8)
        {
            // One load fetches eight indices; on a little-endian machine the lowest byte is the
            // leftmost pixel.
            ulong eight = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref s, i));
            ref uint o = ref Unsafe.Add(ref d, i);
            o = Unsafe.Add(ref colours, (nint)(eight & 0xFF));
            Unsafe.Add(ref o, 1) = Unsafe.Add(ref colours, (nint)((eight >> 8) & 0xFF));
            Unsafe.Add(ref o, 2) = Unsafe.Add(ref colours, (nint)((eight >> 16) & 0xFF));
            Unsafe.Add(ref o, 3) = Unsafe.Add(ref colours, (nint)((eight >> 24) & 0xFF));
            Unsafe.Add(ref o, 4) = Unsafe.Add(ref colours, (nint)((eight >> 32) & 0xFF));
            Unsafe.Add(ref o, 5) = Unsafe.Add(ref colours, (nint)((eight >> 40) & 0xFF));
            Unsafe.Add(ref o, 6) = Unsafe.Add(ref colours, (nint)((eight >> 48) & 0xFF));
            Unsafe.Add(ref o, 7) = Unsafe.Add(ref colours, (nint)(eight >> 56));
        }
        for (; i < n; i++)
            Unsafe.Add(ref d, i) = Unsafe.Add(ref colours, Unsafe.Add(ref s, i));
    }

    /// <summary>
    /// Transparent pixels come in runs (unchanged areas) and opaque ones too, so 16 indices are classified at
    /// once: all drawn, all skipped, or pixel by pixel.
    /// </summary>
    private static void DrawTransparent(ReadOnlySpan<byte> src, Span<uint> dst, uint[] palette, byte transparentIndex)
    {
        ref uint colours = ref MemoryMarshal.GetArrayDataReference(palette);
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref uint d = ref MemoryMarshal.GetReference(dst);
        int n = src.Length, i = 0;
        var transparent = Vector128.Create(transparentIndex);
        for (; i <= n - 16; i += 16)
        {
            var chunk = Vector128.LoadUnsafe(ref s, (nuint)i);
            var skipped = Vector128.Equals(chunk, transparent);
            // No match means all 16 are opaque and can be copied without a test. When all match,
            // neither branch runs and the canvas keeps its pixels.
            if (skipped == Vector128<byte>.Zero)
                DrawOpaque(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref s, i), 16),
                    MemoryMarshal.CreateSpan(ref Unsafe.Add(ref d, i), 16), palette);
            else if (skipped != Vector128<byte>.AllBitsSet)
                for (int k = i; k < i + 16; k++)
                    Over(ref Unsafe.Add(ref d, k), Unsafe.Add(ref colours, Unsafe.Add(ref s, k)));
        }
        // The last n % 16 pixels: a row of 20 leaves 4.
        for (; i < n; i++)
            Over(ref Unsafe.Add(ref d, i), Unsafe.Add(ref colours, Unsafe.Add(ref s, i)));
    }

    /// <summary>
    /// Zero can serve as the skip mark because opaque palette entries have alpha 0xFF, so even
    /// black is nonzero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Over(ref uint target, uint colour)
    {
        if (colour != 0)
            target = colour;
    }
}
