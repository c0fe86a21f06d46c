namespace ArView.Engine;

/// <summary>An off-screen colour and depth buffer a camera can draw into; its pixels can be read back.</summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // Checked before the device resource is made: one made on another thread would outlive the failed call.
        ThreadSafety.EnsureMainThread();
        entry!.TargetHandle = Runtime.Graphics.CreateRenderTarget(width, height);
    }

    public override int Width { get; }
    public override int Height { get; }

    internal int Handle => entry?.TargetHandle ?? 0;

    internal override int Bind() => entry is { TargetHandle: not 0 } e ? Runtime.Graphics.RenderTargetTexture(e.TargetHandle) : 0;

    /// <summary>Reads the pixels drawn so far: RGBA rows from the top.</summary>
    public byte[] ReadPixels()
    {
        var rgba = new byte[Width * Height * 4];
        Runtime.Graphics.ReadPixels(Handle, 0, 0, Width, Height, rgba);
        return rgba;
    }

    /// <summary>Reads the pixels drawn so far into a buffer of Width × Height × 4 bytes: RGBA rows from the top.</summary>
    public void ReadPixels(Span<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes, got {rgba.Length}");
        Runtime.Graphics.ReadPixels(Handle, 0, 0, Width, Height, rgba);
    }

    /// <summary>Reads into a texture of the same size and applies it.</summary>
    public void ReadInto(Texture2D texture)
    {
        Runtime.Graphics.ReadPixels(Handle, 0, 0, Width, Height, texture.RawPixels);
        texture.Apply();
    }

    internal override void ReleaseGpu()
    {
        if (entry is { TargetHandle: not 0 } e)
        {
            Runtime.Graphics.DeleteRenderTarget(e.TargetHandle);
            e.TargetHandle = 0;
        }
    }
}
