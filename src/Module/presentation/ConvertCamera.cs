using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Switching between the rear (tracking) camera and the front camera. Until device cameras reach the module
/// a switch request is logged and the rear camera stays in use.
/// </summary>
public class ConvertCamera : Component
{
    public MessageHandler? messageHandler;
    public string? deviceName;
    public SceneObject? cameraFront;
    public float fieldOfView;
    public float cameraFrontscale;
    public bool isCameraFront;
    public float H, W;
    public float radio = 1f;
    public int backGroundCameraWidth, backGroundCameraHeight;

    protected override void OnStarted()
    {
        fieldOfView = Camera.Main?.FieldOfView ?? 60f;
        H = Screen.Height;
        W = Screen.Width;
        if (H < W) (H, W) = (W, H);
        radio = MathF.Max(1f, H / W);
    }

    public void ConvertCameraDir(string direction) =>
        EngineLog.Info($"camera switch to the {(direction == "0" ? "front" : "rear")} camera is not available yet");
}
