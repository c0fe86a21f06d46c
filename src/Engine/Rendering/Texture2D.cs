using SkiaSharp;

namespace ArView.Engine;

/// <summary>
/// A picture texture. Pixels are 8-bit RGBA, rows from the top of the picture; as 32-bit values each pixel
/// reads R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24. Writes stay on the CPU until <see cref="Apply"/> uploads them.
/// Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The largest side a texture may have.</summary>
    public const int MaxSide = 16384;

    private byte[] pixels;
    private int width, height;
    private bool dirty = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        Format = format;
        Mipmaps = mipmaps;
        pixels = new byte[width * height * 4];
        // Checked before the device resource is made: one made on another thread would outlive the failed call.
        ThreadSafety.EnsureMainThread();
        entry!.TextureHandle = Runtime.Graphics.CreateTexture(width, height);
    }

    public override int Width => width;
    public override int Height => height;
    public TextureFormat Format { get; }
    public bool Mipmaps { get; }

    /// <summary>The pixel bytes; callers that write here call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> RawPixels => pixels;

    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} bytes, got {rgba.Length}");
        rgba.CopyTo(pixels);
        dirty = true;
    }

    public void SetPixels32(ReadOnlySpan<uint> rgba)
    {
        if (rgba.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {rgba.Length}");
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(rgba).CopyTo(pixels);
        dirty = true;
    }

    public uint[] GetPixels32()
    {
        var result = new uint[width * height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels).CopyTo(result);
        return result;
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        uint c = color.ToRgba32();
        int i = (y * width + x) * 4;
        pixels[i] = (byte)c;
        pixels[i + 1] = (byte)(c >> 8);
        pixels[i + 2] = (byte)(c >> 16);
        pixels[i + 3] = (byte)(c >> 24);
        dirty = true;
    }

    public void Fill(Color color)
    {
        uint c = color.ToRgba32();
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(c);
        dirty = true;
    }

    /// <summary>Uploads the pixels to the GPU now.</summary>
    public void Apply(bool updateMipmaps = false)
    {
        dirty = true;
        Upload();
    }

    /// <summary>
    /// Copies a region of the device screen as drawn so far this frame (origin bottom-left) into the texture
    /// at (<paramref name="destX"/>, <paramref name="destY"/>), counted from the texture's bottom-left. Call
    /// <see cref="Apply"/> afterwards to upload.
    /// </summary>
    public void ReadPixels(int x, int y, int regionWidth, int regionHeight, int destX = 0, int destY = 0)
    {
        if (destX < 0 || destY < 0 || destX + regionWidth > width || destY + regionHeight > height)
            throw new ArgumentOutOfRangeException(nameof(regionWidth), $"region {regionWidth}x{regionHeight} at {destX},{destY} does not fit the {width}x{height} texture");
        if (regionWidth == width && destX == 0 && destY == 0 && regionHeight == height)
        {
            Runtime.Graphics.ReadPixels(0, x, y, regionWidth, regionHeight, pixels);
        }
        else
        {
            var rows = new byte[regionWidth * regionHeight * 4];
            Runtime.Graphics.ReadPixels(0, x, y, regionWidth, regionHeight, rows);
            int stride = regionWidth * 4;
            // Both are rows from the top: the region's top row lands destY + regionHeight rows above the bottom.
            int top = height - destY - regionHeight;
            for (int row = 0; row < regionHeight; row++)
                rows.AsSpan(row * stride, stride).CopyTo(pixels.AsSpan(((top + row) * width + destX) * 4, stride));
        }
        dirty = true;
    }

    /// <summary>Asks for a compressed GPU format. Pixels stay writable; the desktop keeps them uncompressed.</summary>
    public void Compress(bool highQuality) { }

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0 || newWidth > MaxSide || newHeight > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        pixels = new byte[width * height * 4];
        dirty = true;
    }

    /// <summary>Decodes a PNG, JPEG, WebP, BMP or GIF (first frame) into this texture, resizing it. False when the bytes do not decode.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        var decoded = ImageCodec.Decode(encoded, out _);
        if (decoded is null) return false;
        width = decoded.Value.Width;
        height = decoded.Value.Height;
        pixels = decoded.Value.Rgba;
        dirty = true;
        Upload();
        return true;
    }

    /// <summary>Makes a texture from decoded RGBA pixels (rows from the top), uploaded with the given sampling.</summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, TextureSampling? sampling = null)
    {
        var texture = new Texture2D(width, height);
        if (sampling is { } s) texture.Sampling = s;
        texture.SetPixelData(rgba);
        texture.Apply();
        return texture;
    }

    public byte[] EncodeToJpg(int quality = 75) => ImageCodec.Encode(pixels, width, height, SKEncodedImageFormat.Jpeg, quality);

    public byte[] EncodeToPng() => ImageCodec.Encode(pixels, width, height, SKEncodedImageFormat.Png, 100);

    internal override int Bind()
    {
        if (dirty) Upload();
        else ApplySampling();
        return entry?.TextureHandle ?? 0;
    }

    private void Upload()
    {
        if (UploadPixels(width, height, pixels)) dirty = false;
    }
}
