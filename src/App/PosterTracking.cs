using ArView.Ar.SceneTracking;
using ArView.Ar.Virtual;
using ArView.Engine;
using ArView.Module;
using SkiaSharp;

namespace ArView.App;

/// <summary>
/// --track-poster: each time the AR engine has initialised, the virtual camera's poster is tracked as a
/// recognised target would be, so that AR can be tried and tested without the recognition service.
/// </summary>
public static class PosterTracking
{
    public const string TargetId = "poster";

    public static void Enable() => ArEngine.RegisterInitializedCallback(TrackPoster);

    private static void TrackPoster()
    {
        if (ArEngine.CameraDevice is not VirtualCameraDevice { Poster: { } poster } device)
        {
            EngineLog.Warning("--track-poster needs the virtual camera: nothing is tracked");
            return;
        }
        var png = ImageCodec.Encode(poster.Rgba, poster.Width, poster.Height, SKEncodedImageFormat.Png, 100);
        TargetAnchor.Track(new TargetData(TargetId, png, device.PosterWidth, device.PosterHeight));
    }
}
