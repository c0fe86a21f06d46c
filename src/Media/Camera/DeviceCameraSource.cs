/*
 * Lists the system's cameras through SDL and delivers frames from one of them. Open must come
 * first: it resolves the index to an SDL device, settles the mode and takes a reference on the
 * camera subsystem, which Close gives back. Start and Stop only flip a flag that TakeFrame checks,
 * so the device stays open between them. TakeFrame polls SDL, has ToRgba copy the image into a
 * buffer rented from the shared pool, and hands that over with one lease for the caller to
 * release.
 */
using ArView.Engine;
using SDL;
using static SDL.SDL3;

namespace ArView.Media.Camera;

/// <summary>
/// A device camera through SDL3's camera subsystem. SDL converts the device's frames to RGBA at the
/// requested size where the device cannot give it; frames not of the video mode's size are scaled here.
/// Opened without a mode, it takes the device's widest format whose longer side is at most
/// <see cref="VideoMode.MaxSourceWidth"/> (the fastest of those), keeping the sensor's own aspect.
/// The lens is assumed to be an ideal one of <see cref="VerticalFov"/>.
/// </summary>
public sealed unsafe class DeviceCameraSource : IFrameSource
{
    private readonly int index;
    private SDL_Camera* camera;
    /// <summary>
    /// True while this instance holds its own reference on SDL's camera subsystem. SDL counts these
    /// references, so List can start and quit the subsystem without closing a camera that is open
    /// here.
    /// </summary>
    private bool subsystem;
    private bool running;
    /// <summary>
    /// Number of the last delivered frame. Close does not reset it, so numbering continues when the
    /// source is opened again.
    /// </summary>
    private long number;
    private CameraDeviceInfo? device;

    /// <param name="index">The device's place in <see cref="List"/>.</param>
    public DeviceCameraSource(int index = 0)
    {
        this.index = index;
    }

    public float VerticalFov { get; init; } = 45f;

    /// <summary>
    /// The device name appears after the first successful Open and stays after Close, which leaves
    /// the device info in place.
    /// </summary>
    public string Description => device is null ? $"camera {index}" : $"camera {index} ({device.Name})";

    /// <summary>The opened device, as listed.</summary>
    public CameraDeviceInfo? Device => device;

    public VideoMode Mode { get; private set; } = VideoMode.Default;

    public bool IsOpen => camera != null;

    public bool IsRunning => running;

    /// <summary>The device cameras in the order the system lists them; empty when there are none or SDL cannot look.</summary>
    public static IReadOnlyList<CameraDeviceInfo> List()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA)) return [];
        try
        {
            return ListOpen();
        }
        finally
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
        }
    }

    /// <summary>
    /// Needs the subsystem already started by the caller. A device's place in the result is the
    /// index the constructor expects.
    /// </summary>
    private static List<CameraDeviceInfo> ListOpen()
    {
        var found = new List<CameraDeviceInfo>();
        int count;
        SDL_CameraID* ids = SDL_GetCameras(&count);
        if (ids == null) return found;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var position = SDL_GetCameraPosition(ids[i]);
                found.Add(new CameraDeviceInfo(i, SDL_GetCameraName(ids[i]) ?? $"camera {i}",
                    position == SDL_CameraPosition.SDL_CAMERA_POSITION_FRONT_FACING,
                    position == SDL_CameraPosition.SDL_CAMERA_POSITION_BACK_FACING,
                    // SDL lists colour cameras only.
                    CameraDeviceKind.Color));
            }
        }
        finally
        {
            SDL_free(ids);
        }
        return found;
    }

    public void Open(VideoMode? requested)
    {
        // A second Open keeps the current mode, whatever is requested.
        if (camera != null) return;
        if (requested is { IsValid: false } bad) throw new FrameSourceException(FrameSourceError.Failed, $"video mode {bad} is not usable");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA))
            throw new FrameSourceException(FrameSourceError.NoDevice, "the camera subsystem is not available: " + SDL_GetError());
        // Set before anything below can throw, so that Close in the catch gives the reference
        // back.
        subsystem = true;
        try
        {
            var devices = ListOpen();
            if (devices.Count == 0)
                throw new FrameSourceException(FrameSourceError.NoDevice, "no camera device is connected");
            if (index < 0 || index >= devices.Count)
                throw new FrameSourceException(FrameSourceError.NoDevice,
                    $"there is no camera {index}: {devices.Count} camera{(devices.Count == 1 ? " is" : "s are")} connected");
            // The ids are fetched again because the listing keeps none. A device may vanish
            // between the two calls, hence the second range check; the zero id it then yields is
            // invalid to SDL, and opening fails.
            int count;
            SDL_CameraID* ids = SDL_GetCameras(&count);
            SDL_CameraID id = ids != null && index < count ? ids[index] : default;
            if (ids != null) SDL_free(ids);
            var mode = requested ?? OwnMode(id);
            // The rate is passed as a whole number over 1: 29.97 is requested as 30/1, while Mode
            // keeps 29.97.
            var cameraFormat = new SDL_CameraSpec
            {
                format = SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
                width = mode.Width,
                height = mode.Height,
                framerate_numerator = (int)MathF.Round(mode.FrameRate),
                framerate_denominator = 1,
            };
            camera = SDL_OpenCamera(id, &cameraFormat);
            if (camera == null)
                throw new FrameSourceException(FrameSourceError.AccessDenied, $"camera {index} could not be opened: {SDL_GetError()}");
            if (SDL_GetCameraPermissionState(camera) == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED)
                throw new FrameSourceException(FrameSourceError.AccessDenied, $"the use of camera {index} was refused");
            device = devices[index];
            Mode = mode;
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The widest of the device's formats within <see cref="VideoMode.MaxSourceWidth"/>; the default mode when it lists none.</summary>
    private static VideoMode OwnMode(SDL_CameraID id)
    {
        int count;
        SDL_CameraSpec** formats = SDL_GetCameraSupportedFormats(id, &count);
        if (formats == null) return VideoMode.Default;
        try
        {
            VideoMode? best = null;
            for (int i = 0; i < count; i++)
            {
                var format = formats[i];
                // A 1920 × 1080 format is passed over. Of 1280 × 720 at 30 and at 60, the second
                // wins; on equal width and rate the first listed stays.
                if (format->width <= 0 || format->height <= 0 || Math.Max(format->width, format->height) > VideoMode.MaxSourceWidth) continue;
                // 30000/1001 gives about 29.97; a zero denominator counts as 30.
                float rate = format->framerate_denominator > 0 ? (float)format->framerate_numerator / format->framerate_denominator : 30f;
                var mode = new VideoMode(format->width, format->height, rate);
                if (!mode.IsValid) continue;
                if (best is not { } b || mode.Width > b.Width || (mode.Width == b.Width && mode.FrameRate > b.FrameRate)) best = mode;
            }
            return best ?? VideoMode.Default;
        }
        finally
        {
            // SDL returns the pointers and the formats in a single allocation, so one free covers
            // both.
            SDL_free(formats);
        }
    }

    public void Start()
    {
        if (camera == null) throw new InvalidOperationException("the camera is not open");
        running = true;
    }

    public void Stop() => running = false;

    public void Close()
    {
        // Each step checks its own state, so this also cleans up a half-finished Open and may be
        // repeated. The camera must be closed before the subsystem it depends on.
        running = false;
        if (camera != null)
        {
            SDL_CloseCamera(camera);
            camera = null;
        }
        if (subsystem)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
            subsystem = false;
        }
    }

    public CameraFrame? TakeFrame()
    {
        if (!running || camera == null) return null;
        ulong timestamp;
        SDL_Surface* frame = SDL_AcquireCameraFrame(camera, &timestamp);
        if (frame == null) return null;
        try
        {
            // SDL's timestamp is in nanoseconds: 2,500,000,000 becomes 2.5 s. The number advances
            // only after a successful copy, so a failed conversion leaves no gap.
            var taken = FramePool.Shared.RentFrame(Mode.Width, Mode.Height, timestamp / 1e9,
                CameraIntrinsics.FromVerticalFov(Mode.Width, Mode.Height, VerticalFov), number + 1);
            if (!ToRgba(frame, taken.Rgba, Mode.Width, Mode.Height))
            {
                taken.Release();
                return null;
            }
            number++;
            return taken;
        }
        finally
        {
            // The surface belongs to the camera and goes back once its pixels are copied, on
            // failure too.
            SDL_ReleaseCameraFrame(camera, frame);
        }
    }

    private static bool ToRgba(SDL_Surface* frame, byte[] rgba, int width, int height)
    {
        SDL_Surface* converted = frame;
        // On little-endian machines this packed format lies in memory as R, G, B, A bytes.
        if (frame->format != SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888)
            converted = SDL_ConvertSurface(frame, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (converted == null) return false;
        SDL_Surface* scaled = converted;
        if (converted->w != width || converted->h != height)
            scaled = SDL_ScaleSurface(converted, width, height, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        try
        {
            if (scaled == null) return false;
            var pixels = (byte*)scaled->pixels;
            // Rows are copied singly because the pitch may exceed the row's bytes: 640 pixels take
            // 2560, and any padding after them must not reach the packed output.
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(pixels + (long)row * scaled->pitch, width * 4).CopyTo(rgba.AsSpan(row * width * 4));
            return true;
        }
        finally
        {
            // Only surfaces made here are destroyed, and each once: without scaling or conversion
            // these pointers are the same surface.
            if (scaled != null && scaled != converted) SDL_DestroySurface(scaled);
            if (converted != frame) SDL_DestroySurface(converted);
        }
    }

    public void Dispose() => Close();
}
