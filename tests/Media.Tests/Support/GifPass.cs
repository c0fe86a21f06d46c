/*
 * Drains a GifDecoder into plain lists, so that a test can compare a whole file at once. The loop
 * asks for the kind of the next block, and the branch taken consumes that block, which moves the
 * loop on. The overload for bytes opens a decoder, runs the same loop and disposes it.
 */
using ArView.Media.Gif;

namespace ArView.Media.Tests.Support;

/// <summary>One pass over a GIF the way the player walks it: loop extensions read, images read, the rest skipped.</summary>
internal sealed record GifPass(List<uint[]> Frames, List<int> Delays, List<GifLoopExtension> LoopExtensions)
{
    public static GifPass Read(GifDecoder decoder)
    {
        var pass = new GifPass([], [], []);
        while (decoder.HasMoreData)
        {
            switch (decoder.NextBlockKind)
            {
                case GifBlockKind.LoopExtension:
                    pass.LoopExtensions.Add(decoder.ReadLoopExtension());
                    break;
                case GifBlockKind.Image:
                    var image = decoder.ReadImage();
                    // The copy keeps a stored frame unchanged should the decoder draw the next
                    // image into the same array.
                    pass.Frames.Add((uint[])image.Pixels.Clone());
                    pass.Delays.Add(image.Delay);
                    break;
                default:
                    decoder.SkipBlock();
                    break;
            }
        }
        return pass;
    }

    public static GifPass Read(byte[] gif)
    {
        using var decoder = new GifDecoder(gif);
        return Read(decoder);
    }
}
