using SkiaSharp;

namespace ArView.Media.Tests.Support;

/// <summary>Composed frames and timing of a GIF as SkiaSharp's codec shows them: the independent reference.</summary>
internal static class SkiaGifFrames
{
    public sealed record Result(int Width, int Height, int RepetitionCount, List<uint[]> Frames, List<int> DurationsMs);

    public static unsafe Result Decode(byte[] gif)
    {
        using var data = SKData.CreateCopy(gif);
        using var codec = SKCodec.Create(data) ?? throw new InvalidOperationException("SkiaSharp cannot open the GIF");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frameInfo = codec.FrameInfo;
        var frames = new List<uint[]>();
        for (int i = 0; i < Math.Max(1, frameInfo.Length); i++)
        {
            // A frame is decoded over the composed frame it depends on; SkiaSharp applies that frame's disposal.
            int required = frameInfo.Length == 0 ? -1 : frameInfo[i].RequiredFrame;
            var pixels = required >= 0 ? (uint[])frames[required].Clone() : new uint[info.Width * info.Height];
            fixed (uint* p = pixels)
            {
                var result = codec.GetPixels(info, (IntPtr)p, info.RowBytes, new SKCodecOptions(i, required));
                if (result != SKCodecResult.Success)
                    throw new InvalidOperationException($"SkiaSharp decoding frame {i}: {result}");
            }
            frames.Add(pixels);
        }
        return new Result(info.Width, info.Height, codec.RepetitionCount, frames,
            frameInfo.Select(f => f.Duration).ToList());
    }
}
