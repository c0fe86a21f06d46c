namespace ArView.Media.Camera;

/// <summary>The size and rate of the frames a camera delivers.</summary>
public readonly record struct VideoMode(int Width, int Height, float FrameRate)
{
    /// <summary>640 × 480 at 30 frames per second.</summary>
    public static VideoMode Default => new(640, 480, 30f);

    public bool IsValid => Width > 0 && Height > 0 && Width <= 8192 && Height <= 8192 && FrameRate > 0 && float.IsFinite(FrameRate);

    public override string ToString() => $"{Width} × {Height} at {FrameRate:0.##} fps";
}
