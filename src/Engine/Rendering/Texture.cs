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
}
