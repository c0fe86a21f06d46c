namespace ArView.Ar.Virtual;

/// <summary>A picture in RGBA rows from the top, made on any thread and turned into a texture on the main one.</summary>
internal sealed record Picture(int Width, int Height, byte[] Rgba);
