namespace ArView.Media.Camera;

/// <summary>The size and rate of the frames a camera delivers.</summary>
public readonly record struct VideoMode(int Width, int Height, float FrameRate)
{
    /// <summary>640 × 480 at 30 frames per second.</summary>
    public static VideoMode Default => new(640, 480, 30f);

    /// <summary>The longest side of the frames a source delivers when it keeps its own picture: tracking cost grows with the pixels.</summary>
    public const int MaxSourceWidth = 1280;

    /// <summary>
    /// The mode that keeps a source's own picture: its aspect, its longer side at most <see cref="MaxSourceWidth"/>
    /// (even sizes, as the encoders want), at its own rate.
    /// </summary>
    public static VideoMode FitSource(int width, int height, double frameRate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {height} is no picture");
        double scale = Math.Min(1.0, (double)MaxSourceWidth / Math.Max(width, height));
        int w = Math.Max(2, (int)Math.Round(width * scale / 2) * 2), h = Math.Max(2, (int)Math.Round(height * scale / 2) * 2);
        float rate = frameRate > 0 && double.IsFinite(frameRate) ? (float)frameRate : 30f;
        return new VideoMode(w, h, rate);
    }

    /// <summary>Reads "WxH" or "WxH@FPS" (30 frames a second when left out); false for anything else or an unusable mode.</summary>
    public static bool TryParse(string? text, out VideoMode mode)
    {
        mode = default;
        var parts = (text ?? "").Trim().Split('@');
        if (parts.Length > 2) return false;
        var size = parts[0].Split('x', 'X');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (size.Length != 2
            || !int.TryParse(size[0], System.Globalization.NumberStyles.None, inv, out int w)
            || !int.TryParse(size[1], System.Globalization.NumberStyles.None, inv, out int h))
            return false;
        float rate = 30f;
        if (parts.Length == 2 && !float.TryParse(parts[1], System.Globalization.NumberStyles.AllowDecimalPoint, inv, out rate)) return false;
        mode = new VideoMode(w, h, rate);
        return mode.IsValid;
    }

    public bool IsValid => Width > 0 && Height > 0 && Width <= 8192 && Height <= 8192 && FrameRate > 0 && float.IsFinite(FrameRate);

    public override string ToString() => $"{Width} × {Height} at {FrameRate:0.##} fps";
}
