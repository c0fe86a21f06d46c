/*
 * Checks that ImageCodec decodes TGA pictures into RGBA rows from the top, and that damaged or
 * foreign data gives null and an error text. Tga builds the same four-colour picture in several
 * encodings, so the decoded results can be compared with the one array Expected. The cut-off test
 * shortens a JPEG and a TGA that are otherwise whole.
 */
namespace ArView.Engine.Tests;

public class ImageCodecTgaTests
{
    // Top-left red, top-right green, bottom-left blue, bottom-right white, as RGBA rows from the top.
    private static readonly byte[] Expected = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];

    /// <summary>A 2 × 2 TGA: true colour, optionally run-length encoded, rows from the bottom or the top.</summary>
    internal static byte[] Tga(bool runLength, bool topDown, int bitsPerPixel)
    {
        (byte B, byte G, byte R)[] top = [(0, 0, 255), (0, 255, 0)];
        (byte B, byte G, byte R)[] bottom = [(255, 0, 0), (255, 255, 255)];
        // Rows are stored in the order the header announces, so both layouts hold the same
        // picture.
        var rows = topDown ? new[] { top, bottom } : [bottom, top];
        // The 18-byte TGA header: type 2 is plain true colour and 10 its run-length form, and
        // width and height are 2, low byte first. In the last byte 0x20 means rows from the top
        // and 8 is the number of alpha bits.
        var data = new List<byte>
        {
            0, 0, (byte)(runLength ? 10 : 2), 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, (byte)bitsPerPixel,
            (byte)((topDown ? 0x20 : 0) | (bitsPerPixel == 32 ? 8 : 0)),
        };
        foreach (var row in rows)
            foreach (var (b, g, r) in row)
            {
                if (runLength)
                    data.Add(0); // a raw packet of one pixel
                data.AddRange([b, g, r]);
                if (bitsPerPixel == 32)
                    data.Add(255);
            }
        return [.. data];
    }

    [Theory]
    [InlineData("uncompressed, rows from the bottom", false, false, 24)]
    [InlineData("uncompressed with alpha, rows from the top", false, true, 32)]
    [InlineData("run-length encoded", true, false, 24)]
    public void TGA_pictures_decode_to_rows_from_the_top(string name, bool runLength, bool topDown, int bitsPerPixel)
    {
        var picture = ImageCodec.Decode(Tga(runLength, topDown, bitsPerPixel), out string error);
        Assert.True(picture is not null, name + ": " + error);
        Assert.Equal((2, 2), (picture.Value.Width, picture.Value.Height));
        // Expected is opaque throughout, so 24-bit pictures, which store no alpha, must come out
        // with 255.
        Assert.Equal(Expected, picture.Value.Rgba);
    }

    [Fact]
    public void Cut_pictures_still_fail()
    {
        var rgba = new byte[32 * 32 * 4];
        // The fixed seed gives the same noise, and so the same JPEG, on repeated runs.
        new Random(3).NextBytes(rgba);
        byte[] jpeg = ImageCodec.Encode(rgba, 32, 32, SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        Assert.Null(ImageCodec.Decode(jpeg.AsSpan(0, jpeg.Length / 2), out string jpegError));
        Assert.NotEmpty(jpegError);
        byte[] tga = Tga(runLength: false, topDown: false, bitsPerPixel: 24);
        // The whole file is 18 + 4 × 3 = 30 bytes; without its last two, the final pixel keeps
        // only its blue byte.
        Assert.Null(ImageCodec.Decode(tga.AsSpan(0, tga.Length - 2), out string tgaError));
        Assert.Contains("truncated", tgaError);
    }

    [Fact]
    public void Data_that_is_no_picture_still_fails_with_its_reason()
    {
        Assert.Null(ImageCodec.Decode("plain text, not a picture"u8, out string error));
        Assert.NotEmpty(error);
    }
}
