namespace ArView.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Repeat, Clamp }

/// <summary>Something a material can sample: a picture texture or a render target.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The device handle to sample, uploading pending pixels first. Main thread only.</summary>
    internal abstract int Bind();

    /// <summary>
    /// Uploads RGBA pixels (rows from the top) into this texture's device texture, making it on first use.
    /// False when there is nothing to upload into: the texture is destroyed or not registered.
    /// </summary>
    private protected bool UploadPixels(int width, int height, byte[] pixels)
    {
        ThreadSafety.EnsureMainThread();
        if (IsDestroyed || entry is null) return false;
        var device = Runtime.Graphics;
        if (entry.TextureHandle == 0) entry.TextureHandle = device.CreateTexture(width, height);
        device.UploadTexture(entry.TextureHandle, width, height, pixels, FilterMode, WrapMode);
        return true;
    }

    internal override void ReleaseGpu()
    {
        if (entry is { TextureHandle: not 0 } e)
        {
            Runtime.Graphics.DeleteTexture(e.TextureHandle);
            e.TextureHandle = 0;
        }
    }
}
