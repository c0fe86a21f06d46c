namespace ArView.Media.Video;

/// <summary>One decoded RGBA frame: its index since decoding started, its time in seconds and its pixels (rows from the top).</summary>
internal readonly record struct DecodedFrame(long Index, double Time, byte[] Pixels);
