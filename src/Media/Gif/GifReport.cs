/*
 * Walks a GIF's blocks in file order through one decoder, keeping only timings and loop settings,
 * not pixels. Each image adds one entry to both the display and the decode time lists, so equal
 * indices mean the same frame.
 */
using System.Diagnostics;

namespace ArView.Media.Gif;

/// <summary>Decodes a whole GIF once and reports what the GIF player will do with it.</summary>
public static class GifReport
{
    /// <exception cref="GifFormatException">The bytes are not a playable GIF.</exception>
    public static GifReportResult Inspect(byte[] bytes)
    {
        using var decoder = new GifDecoder(bytes);
        // Without a looping extension the GIF plays one pass; 0 stands for endless.
        int loopCount = 1;
        bool animates = true;
        var displayTimes = new List<double>();
        var decodeMilliseconds = new List<double>();
        while (decoder.HasMoreData)
        {
            switch (decoder.NextBlockKind)
            {
                case GifBlockKind.LoopExtension:
                    var loop = decoder.ReadLoopExtension();
                    // A later looping extension overrides an earlier one. A stated count of 3
                    // gives 4 passes; an extension without a count leaves 0 passes but clears this
                    // flag.
                    animates = loop.HasLoopCount;
                    // The file counts repeats after the first pass; the player counts passes.
                    loopCount = loop.LoopCount == 0 ? 0 : loop.LoopCount + 1;
                    break;
                case GifBlockKind.Image:
                    long started = Stopwatch.GetTimestamp();
                    var image = decoder.ReadImage();
                    decodeMilliseconds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    displayTimes.Add(image.DisplayTime);
                    break;
                default:
                    // The loop advances only by consuming blocks, so unneeded kinds must be
                    // skipped explicitly.
                    decoder.SkipBlock();
                    break;
            }
        }
        if (displayTimes.Count == 0)
            throw new GifFormatException("The GIF holds no image.");
        // Version 87a overrides whatever the loop above found, making the count endless.
        if (decoder.Version == "87a")
            loopCount = 0;
        string[] warnings = decoder.EndedWithoutTrailer
            ? ["The GIF data ends after its last complete block without a trailer; it plays as if the trailer were there."]
            : [];
        return new GifReportResult(decoder.Version, decoder.Width, decoder.Height, displayTimes.Count,
            loopCount, animates, displayTimes, decodeMilliseconds) { Warnings = warnings };
    }
}
