namespace ArView.Ar.SceneTracking;

/// <summary>
/// What the tracker needs of an image target: an id, the picture (PNG, JPEG, ... bytes) and its printed
/// size in metres.
/// </summary>
public sealed record TargetData(string Id, byte[] Image, float PrintedWidth, float PrintedHeight);
