using ArView.Media.Camera;

namespace ArView.Ar.Cloud;

/// <summary>What the cloud recognition component asks of a service: one, or several replicas of one.</summary>
public interface ICloudQueryClient : IDisposable
{
    Task<CloudInitState> HandshakeAsync(CancellationToken cancel = default);

    Task<CloudQueryOutcome> QueryAsync(CameraFrame frame, CancellationToken cancel = default);
}
