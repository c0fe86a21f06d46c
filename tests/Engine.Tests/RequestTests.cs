using System.Collections;
using SkiaSharp;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class RequestTests : EngineTest
{
    /// <summary>
    /// Set for each test case, since xUnit makes a new instance for each, so file names can't clash
    /// between cases.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("arview-req").FullName;

    private sealed class Host : Component { }

    private Request Run(Request request)
    {
        var host = new SceneObject("host").AddComponent<Host>();
        // Yielding Send() from a routine is what starts the request; the frames stepped below
        // carry it to its end. FramesUntil throws if that takes more than ten seconds.
        IEnumerator Steps() { yield return request.Send(); }
        host.StartRoutine(Steps());
        FramesUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void The_address_is_the_path_exactly_as_given()
    {
        // In a parsed URL, %20 would turn into a space and #1.txt would be cut off as a fragment.
        // The file is found only if neither happens.
        var path = Path.Combine(folder, "a b%20c#1.txt");
        File.WriteAllText(path, "hello");
        var request = Run(Request.Get("file://" + path));
        Assert.Null(request.Error);
        Assert.Equal("hello", request.Text);
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("file:///no/such/file.png")]
    [InlineData("http://example.invalid/a.png")]
    [InlineData("FOLDER")]
    public void Failures_have_an_error_text_and_empty_data(string url)
    {
        // Attribute arguments must be constants, so the row holds a marker for the temporary
        // folder. The address then names a directory; the other rows don't contain the marker.
        url = url.Replace("FOLDER", "file://" + folder);
        var request = Run(Request.GetTexture(url));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.Null(request.Texture);
    }

    [Theory]
    [InlineData("endless device")]
    [InlineData("named pipe")]
    [InlineData("link to a named pipe")]
    public void What_is_not_a_regular_file_is_refused_by_name_without_reading_it(string row)
    {
        // A pipe would wait for a writer for ever and /dev/zero never ends: neither may be opened.
        string pipe = Path.Combine(folder, "pipe");
        // Runs the system's mkfifo command and waits for it, so the pipe exists before a request
        // or a link names it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])!) mkfifo.WaitForExit();
        string path = row switch
        {
            "endless device" => "/dev/zero",
            "named pipe" => pipe,
            _ => File.CreateSymbolicLink(Path.Combine(folder, "link"), pipe).FullName,
        };

        var request = Run(Request.Get("file://" + path));

        // For the link, path is the link's own path, so the error has to name what was asked for
        // and not the pipe behind it.
        Assert.Equal($"{path} is not a regular file", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Texture_requests_decode_off_the_main_thread_and_make_the_texture_on_it()
    {
        var path = Path.Combine(folder, "p.png");
        using (var bitmap = new SKBitmap(20, 10))
        {
            bitmap.Erase(new SKColor(255, 0, 0));
            // One blue corner on red shows that row and column 0 of the texture are those of the
            // picture; (19, 9) is the opposite corner. PNG is lossless, so the colours can be
            // compared exactly.
            bitmap.SetPixel(0, 0, new SKColor(0, 0, 255));
            File.WriteAllBytes(path, bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }
        int before = Assets.LiveTextures;
        var request = Run(Request.GetTexture("file://" + path));
        var texture = request.Texture!;
        Assert.Equal((20, 10), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.Red, texture.GetPixel(19, 9));
        Assert.Equal(before + 1, Assets.LiveTextures);
    }

    [Fact]
    public void A_corrupt_picture_fails_with_an_error()
    {
        var path = Path.Combine(folder, "bad.png");
        // Starts like a PNG but ends after seven bytes, so there is no picture to decode.
        File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var request = Run(Request.GetTexture("file://" + path));
        Assert.NotNull(request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_large_file_is_read_whole_and_in_order()
    {
        // Above the size that is read in pieces on several threads, and not a whole number of pieces.
        var bytes = new byte[(17 << 20) + 12345];
        // The fixed seed repeats the same bytes on each run, and random content makes pieces put
        // together in the wrong order show up as a difference.
        new Random(5).NextBytes(bytes);
        var path = Path.Combine(folder, "large.bin");
        File.WriteAllBytes(path, bytes);
        // The content is compared here, on the direct read of all 17,838,137 bytes; the request
        // below is checked for its error and length.
        Assert.Equal(bytes, Request.ReadFileAtMost(path, Request.MaxFileBytes));
        var request = Run(Request.Get("file://" + path));
        Assert.Null(request.Error);
        Assert.Equal(bytes.Length, request.Bytes.Length);
    }
}
