/*
 * Feeds the same bytes to the one-shot inspection and then to a decoder driven block by block. A
 * GifFormatException from either one counts as a refusal of the input. Otherwise the result says
 * whether at least one image was decoded, so a file with only other blocks gives false.
 */
using ArView.Media.Gif;

namespace ArView.Fuzz.Targets;

/// <summary>GIF bytes through the report `arview inspect` gives and through the block-by-block decoding the player does.</summary>
public sealed class GifTarget(string root) : FuzzTarget
{
    public override string Name => "gif";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        File.ReadAllBytes(Path.Combine(root, "assets/demo/harbour-lanterns.gif")),
        TinyGif(),
    ];

    public override bool IsRefusal(Exception e) => e is GifFormatException;

    public override bool Run(byte[] input)
    {
        GifReport.Inspect(input);
        using var decoder = new GifDecoder(input);
        int images = 0;
        // Only images count towards the limit of 4096, which bounds the frames decoded for one
        // input; loop extensions and skipped blocks do not.
        while (decoder.HasMoreData && images < 4096)
        {
            switch (decoder.NextBlockKind)
            {
                case GifBlockKind.Image: decoder.ReadImage(); images++; break;
                case GifBlockKind.LoopExtension: decoder.ReadLoopExtension(); break;
                default: decoder.SkipBlock(); break;
            }
        }
        // Rewinding comes last so that it is tried on a decoder that has already moved through the
        // input.
        decoder.Rewind();
        return images > 0;
    }

    /// <summary>Two 2 × 2 frames with a global palette, a loop extension and per-frame delays.</summary>
    private static byte[] TinyGif() =>
    [
        (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 2, 0, 2, 0, 0x80, 0, 0,
        0, 0, 0, 255, 255, 255,
        0x21, 0xFF, 11, (byte)'N', (byte)'E', (byte)'T', (byte)'S', (byte)'C', (byte)'A', (byte)'P', (byte)'E', (byte)'2', (byte)'.', (byte)'0', 3, 1, 0, 0, 0,
        0x21, 0xF9, 4, 0, 10, 0, 0, 0,
        0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0, 2, 3, 68, 2, 5, 0,
        0x21, 0xF9, 4, 0, 10, 0, 0, 0,
        0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0, 2, 3, 12, 16, 5, 0,
        0x3B,
    ];
}
