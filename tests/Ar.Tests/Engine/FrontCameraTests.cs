/*
 * Checks which device cameras each camera option offers, what the virtual front and rear views
 * deliver when opened as device camera textures, and how the AR engine's camera behaves across a
 * stop and restart. The device camera tests go through DeviceCameraSetup.Use, which changes static
 * state in DeviceCameras, so each of them resets it in a finally block. The picture tests build
 * the scene first, open the camera, run frames until enough have been shown, and only then look at
 * pixels or scene objects. The last test drives the engine itself through its static events and
 * its CameraDevice.
 */
using ArView.Ar.Cameras;
using ArView.Ar.SceneTracking;
using ArView.Ar.Virtual;
using ArView.Engine;
using ArView.Media.Camera;
using ArView.Ar.Tests.Support;

namespace ArView.Ar.Tests.Engine;

/// <summary>
/// The device cameras beside the AR engine's camera, and the AR engine's camera stopped and started again as a
/// camera switch does, drawn for real in a raylib window under an X server. Frames are saved under TestResults/screens.
/// </summary>
public sealed class FrontCameraTests : ArWindowTest
{
    /// <summary>
    /// The first two options must list the two virtual views, rear before front, and the last two
    /// the system's own cameras. The clip path is only an option string here: the test creates no
    /// such file.
    /// </summary>
    [Theory]
    [InlineData("virtual", false)]
    [InlineData("file:/tmp/clip.mp4", false)]
    [InlineData("device", true)]
    [InlineData("device:1", true)]
    public void The_device_cameras_are_the_systems_with_a_device_camera_and_both_virtual_views_otherwise(string camera, bool system)
    {
        try
        {
            DeviceCameraSetup.Use(new ArEngineOptions { Camera = camera });
            var listed = DeviceCameras.Devices;
            // With a device camera the names alone are compared, in order. Otherwise the whole
            // entries must match, in number and order too.
            if (system)
                Assert.Equal(DeviceCameraSource.List().Select(c => c.Name), listed.Select(c => c.Name));
            else
                Assert.Equal(
                    [new DeviceCamera(VirtualCameraProvider.RearName, false, CameraDeviceKind.Color), new DeviceCamera(VirtualCameraProvider.FrontName, true, CameraDeviceKind.Color)],
                    listed);
        }
        finally
        {
            DeviceCameras.Reset();
        }
    }

    /// <summary>Warm lamp-shade yellow, which nothing else in the front room shows.</summary>
    private static bool IsShade(byte[] rgba, int i) => rgba[i] > 170 && rgba[i + 1] > 130 && rgba[i + 2] < 170 && rgba[i] - rgba[i + 2] > 50;

    /// <summary>
    /// Averages red minus blue over all rows of the columns from (inclusive) to to (exclusive).
    /// Grey pixels add 0 and a wood tone such as (200, 150, 100) adds 100, so a higher result means
    /// a warmer strip. The range must hold at least one column, or the division is 0 / 0.
    /// </summary>
    private static double WarmthOfColumns(byte[] rgba, int width, int height, int from, int to)
    {
        double sum = 0;
        for (int y = 0; y < height; y++)
        for (int x = from; x < to; x++)
        {
            int i = (y * width + x) * 4;
            sum += rgba[i] - rgba[i + 2];
        }
        return sum / (height * (to - from));
    }

    [Fact]
    public void The_virtual_front_camera_sees_the_persons_side_of_the_room_in_landscape_frames_turned_as_its_lens_sits()
    {
        BuildScene();
        DeviceCameraSetup.Use(new ArEngineOptions { Clean = true });
        try
        {
            var texture = new DeviceCameraTexture(VirtualCameraProvider.FrontName, 480, 640, 30);
            Assert.True(texture.Play(), texture.Error);
            // The pixels and the size are read only after two frames have been shown, so the
            // checks judge a delivered picture.
            FramesUntil(() => texture.FramesShown >= 2);
            int width = texture.Width, height = texture.Height;
            var rgba = texture.GetPixelData();
            File.WriteAllBytes(Path.Combine(Screens(), "virtual-front-camera.png"), Texture2D.FromPixels(width, height, rgba).EncodeToPng());

            // A phone's sensor is landscape: asked for 480 × 640, it gives 640 × 480.
            Assert.Equal((640, 480), (width, height));
            // The frame's right edge shows the bottom of the view (the near edge of the desk, wood) ...
            double right = WarmthOfColumns(rgba, width, height, width * 9 / 10, width);
            // At 640 wide this strip is columns 0 to 63, and the right one is columns 576 to 639.
            double left = WarmthOfColumns(rgba, width, height, 0, width / 10);
            Assert.True(right > 50 && left < 35, $"the desk is not along the frame's right edge (warmth right {right:F0}, left {left:F0})");
            // ... and its top edge what is on the lens's right, so the lamp on its left is in the bottom half.
            var shade = Enumerable.Range(0, width * height).Where(p => IsShade(rgba, p * 4)).ToArray();
            // A count of 500 is under 0.2 % of the 307,200 pixels. Checking it first also keeps
            // Average below from throwing on an empty array.
            Assert.True(shade.Length > 500, $"only {shade.Length} pixels show the lamp shade");
            // Pixel numbers run row by row, so the integer division gives the row: with a width of
            // 640, pixel 1300 is in row 2.
            double row = shade.Average(p => p / width);
            Assert.True(row > height / 2.0, $"the lamp shade is at row {row:F0} of {height}, not in the bottom half");

            // No frame runs between Stop and the lookups, so the room and the lens must leave the
            // scene within the call.
            texture.Stop();
            Assert.Null(SceneObject.Find("Virtual Front Room"));
            Assert.Null(SceneObject.Find("Virtual Front Camera Lens"));
        }
        finally
        {
            DeviceCameras.Reset();
        }
    }

    [Fact]
    public void The_virtual_rear_view_opens_as_a_device_camera_too_and_closes_with_its_room()
    {
        BuildScene();
        DeviceCameraSetup.Use(new ArEngineOptions { Tour = "still", Clean = true });
        try
        {
            var texture = new DeviceCameraTexture(VirtualCameraProvider.RearName, 640, 480, 30);
            Assert.True(texture.Play(), texture.Error);
            FramesUntil(() => texture.FramesShown >= 2);
            Assert.Equal((640, 480), (texture.Width, texture.Height));
            Assert.NotNull(SceneObject.Find("Virtual Room"));
            // The texture is destroyed without a Stop, so destroying it has to close the camera
            // and remove its room by itself, before another frame runs.
            EngineObject.DestroyImmediate(texture);
            Assert.Null(SceneObject.Find("Virtual Room"));
        }
        finally
        {
            DeviceCameras.Reset();
        }
    }

    /// <summary>
    /// Runs one camera through start, stop, de-initialise and start again, watching the frame
    /// count, the background plane and the room at each stage.
    /// </summary>
    [Fact]
    public void The_ar_engines_camera_stopped_and_de_initialised_gives_no_picture_and_starts_again_as_before()
    {
        BuildScene();
        var frames = new List<CameraFrame>();
        int backgroundChanges = 0;
        // Both listeners are attached before Initialize, so the first start's frames and
        // background change are counted as well.
        ArEngine.FrameArrived += frames.Add;
        ArEngine.RegisterBackgroundTextureChangedCallback(() => backgroundChanges++);
        Assert.Equal(ArInitResult.INIT_SUCCESS, Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still", Clean = true })));
        FramesUntil(() => frames.Count >= 2);
        var camera = ArEngine.CameraDevice!;
        var background = Camera.Main!.Transform.Find(CameraBackground.PlaneName)!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(background.Enabled);
        Assert.Equal(1, backgroundChanges);

        camera.Stop();
        camera.Deinit();
        // The count is taken after the camera has stopped, and ten engine frames then give a late
        // picture the chance to show up as a difference.
        int seen = frames.Count;
        Frames(10);

        Assert.False(camera.IsActive || camera.IsInitialized);
        Assert.Equal(seen, frames.Count);
        Assert.False(background.Enabled, "the background still shows a stopped camera's picture");
        Assert.Null(SceneObject.Find("Virtual Room"));

        Assert.True(camera.Init());
        Assert.True(camera.Start());
        // Two frames beyond the old count prove that new pictures arrive, since the list still
        // holds those from before the stop.
        FramesUntil(() => frames.Count >= seen + 2);

        Assert.Equal(2, camera.StartCount);
        Assert.True(background.Enabled);
        // The restart announces the background texture once more, so listeners holding the earlier
        // one learn of the change: one call per start, two in all.
        Assert.Equal(2, backgroundChanges);
        Assert.NotNull(SceneObject.Find("Virtual Room"));
        Assert.Same(camera, ArEngine.CameraDevice);
    }
}
