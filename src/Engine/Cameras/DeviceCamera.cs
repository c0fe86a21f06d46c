namespace ArView.Engine;

/// <summary>A device camera as <see cref="DeviceCameras.Devices"/> lists it; <see cref="Name"/> opens it.</summary>
public sealed record DeviceCamera(string Name, bool IsFrontFacing, CameraDeviceKind Kind);
