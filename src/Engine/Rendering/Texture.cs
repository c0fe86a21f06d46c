namespace ArView.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Repeat, Clamp, Mirror }

/// <summary>How a texture is sampled: minification (Trilinear: through mipmaps), magnification, wrap along u and v.</summary>
public readonly record struct TextureSampling(FilterMode Min, FilterMode Mag, WrapMode WrapU, WrapMode WrapV)
{
    public static TextureSampling Of(FilterMode filter, WrapMode wrap) =>
        new(filter, filter == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear, wrap, wrap);
}

/// <summary>Something a material can sample: a picture texture or a render target.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    private TextureSampling sampling = TextureSampling.Of(FilterMode.Bilinear, WrapMode.Clamp);
    private TextureSampling? applied;

    /// <summary>
    /// The sampling in full. A change after the pixels went up is applied at the next draw (mipmaps made then
    /// if the new filter needs them), so the order of setting and uploading does not matter.
    /// </summary>
    public TextureSampling Sampling { get => sampling; set => sampling = value; }

    /// <summary>Both filters: Point for min and mag, or Bilinear or Trilinear minification with bilinear magnification.</summary>
    public FilterMode FilterMode
    {
        get => sampling.Min;
        set => sampling = sampling with { Min = value, Mag = value == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear };
    }

    /// <summary>Wrap along both u and v (reads u's).</summary>
    public WrapMode WrapMode
    {
        get => sampling.WrapU;
        set => sampling = sampling with { WrapU = value, WrapV = value };
    }

    /// <summary>Applies a sampling change made since the last upload; called when the texture is bound.</summary>
    private protected void ApplySampling()
    {
        if (applied == sampling || IsDestroyed || entry is not { TextureHandle: not 0 } e) return;
        Runtime.Graphics.SetSampling(e.TextureHandle, sampling);
        applied = sampling;
    }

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
        device.UploadTexture(entry.TextureHandle, width, height, pixels, sampling);
        applied = sampling;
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
