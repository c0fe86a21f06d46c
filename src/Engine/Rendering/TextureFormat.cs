namespace ArView.Engine;

/// <summary>Formats a texture can be asked for; every format is stored as 8-bit RGBA.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8 }
