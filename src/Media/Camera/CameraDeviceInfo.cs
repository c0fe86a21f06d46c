using ArView.Engine;

namespace ArView.Media.Camera;

/// <summary>A device camera as the system lists it.</summary>
public sealed record CameraDeviceInfo(int Index, string Name, bool IsFrontFacing, bool IsBackFacing, CameraDeviceKind Kind);
