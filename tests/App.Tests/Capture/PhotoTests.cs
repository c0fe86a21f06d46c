/*
 * Drives the running viewer through a CaptureSession and checks the picture files that takePhoto
 * leaves. The tests send the command with a target folder or an empty one, await
 * onUnitySaveSnapshot, and only then check the folder and decode the file, since the notification
 * is what gives the path. Flipped makes the upside-down picture that shows a comparison is able to
 * fail, both here and in RecordingTests.
 */
using ArView.Media.Tests.Support;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Capture;

/// <summary>takePhoto in the real viewer: JPEG files of the device screen, reported by path.</summary>
public class PhotoTests
{
    /// <summary>
    /// Leaves no room for a counter, so matching it also demands that a lone photo gets the bare
    /// time stamp.
    /// </summary>
    private const string NamePattern = @"^img_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.jpg$";

    [Fact]
    public void A_photo_is_a_JPEG_of_the_device_screen_that_matches_a_read_back_of_the_same_frame()
    {
        using var session = new CaptureSession("capture-photo", "--size", "480x800");
        string folder = session.NewFolder("photos");
        string screen = Path.Combine(session.Folder, "screen.png");
        // Sent together so that both act on the same frame. The screenshot goes outside the photo
        // folder, whose listing must hold the photo alone.
        session.SendTogether(CaptureSession.CommandLine("takePhoto", folder), CaptureSession.ScreenshotLine(screen));

        string path = (string)session.Await("onUnitySaveSnapshot").Single()!;
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.Matches(NamePattern, Path.GetFileName(path));
        session.AwaitScreenshot(screen);
        Assert.Equal([path], Directory.GetFiles(folder));

        using var codec = SKCodec.Create(path);
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        // Colour only: a JPEG has no alpha channel.
        Assert.Equal(SKAlphaType.Opaque, codec.Info.AlphaType);
        using var photo = SKBitmap.Decode(path);
        using var readBack = SKBitmap.Decode(screen);
        Assert.Equal((480, 800), (photo.Width, photo.Height));
        double difference = Mp4Probe.MeanDifference(photo, readBack);
        Assert.True(difference < 3, $"the photo differs from the screen by {difference:F2} per channel on average");
        // The same comparison tells pictures apart: upside down, the screen differs far more.
        using var flipped = Flipped(readBack);
        // At a difference of 0.4 the flipped screen must be more than 10 away, at 2.5 more than
        // 25. The floor of 1 keeps a near-perfect match from making this check trivial.
        Assert.True(Mp4Probe.MeanDifference(photo, flipped) > 10 * Math.Max(difference, 1), "the screen is too plain to compare");
    }

    [Fact]
    public void Without_a_folder_the_photo_goes_to_the_persistent_data_folder()
    {
        using var session = new CaptureSession("capture-photo-default");
        session.Command("takePhoto", "");
        string path = (string)session.Await("onUnitySaveSnapshot").Single()!;
        Assert.Equal(session.DataFolder, Path.GetDirectoryName(path));
        Assert.Matches(NamePattern, Path.GetFileName(path));
        using var photo = SKBitmap.Decode(path);
        Assert.Equal((540, 960), (photo.Width, photo.Height));
        Assert.Empty(Directory.GetFiles(session.DataFolder, "*.part"));
    }

    [Fact]
    public void Ten_photos_in_one_frame_give_ten_files_each_with_its_own_name()
    {
        using var session = new CaptureSession("capture-photo-burst");
        string folder = session.NewFolder("photos");
        session.SendTogether(Enumerable.Repeat(CaptureSession.CommandLine("takePhoto", folder), 10).ToArray());

        // ToList runs the ten awaits once, here; a lazy query would wait for ten more
        // notifications at each later use.
        var paths = Enumerable.Range(0, 10).Select(_ => (string)session.Await("onUnitySaveSnapshot").Single()!).ToList();
        Assert.Equal(10, paths.Distinct().Count());
        Assert.Equal(paths.Order(), Directory.GetFiles(folder).Order());
        // The same time stamp goes on with a counter: img_…_042.jpg, img_…_042_1.jpg, …
        foreach (var path in paths)
        {
            Assert.Matches(@"^img_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}(_\d+)?\.jpg$", Path.GetFileName(path));
            using var photo = SKBitmap.Decode(path);
            Assert.Equal((540, 960), (photo.Width, photo.Height));
        }
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the source is only read.
    /// </summary>
    internal static SKBitmap Flipped(SKBitmap source)
    {
        var flipped = new SKBitmap(source.Width, source.Height);
        using var canvas = new SKCanvas(flipped);
        // Mirrors about the middle row, so y becomes height - y: at height 800, 100 goes to 700.
        // Without the pivot the picture would land above the bitmap. The scale must precede the
        // draw, as it affects later drawing only.
        canvas.Scale(1, -1, 0, source.Height / 2f);
        canvas.DrawBitmap(source, 0, 0);
        return flipped;
    }
}
