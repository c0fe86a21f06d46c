/*
 * Decodes each input with ImageCodec and accepts it when the result is not null; the seeds are a
 * demo PNG and one small generated picture in three encodings.
 */
using ArView.Engine;
using SkiaSharp;

namespace ArView.Fuzz.Targets;

/// <summary>Picture bytes (PNG, JPEG, WebP, BMP, GIF) through the decoder every picture load uses.</summary>
public sealed class PictureTarget(string root) : FuzzTarget
{
    public override string Name => "picture";

    public override IReadOnlyList<byte[]> Seeds()
    {
        byte[] rgba = new byte[16 * 12 * 4];
        // The cast keeps the low 8 bits, so the values wrap: i = 7 gives 259, stored as 3.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        return
        [
            File.ReadAllBytes(Path.Combine(root, "assets/demo/old-town-walk.png")),
            ImageCodec.Encode(rgba, 16, 12, SKEncodedImageFormat.Png, 100),
            ImageCodec.Encode(rgba, 16, 12, SKEncodedImageFormat.Jpeg, 75),
            ImageCodec.Encode(rgba, 16, 12, SKEncodedImageFormat.Webp, 80),
        ];
    }

    public override bool Run(byte[] input) => ImageCodec.Decode(input, out _) is not null;
}
