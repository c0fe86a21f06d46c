/*
 * Runs a table of broken, empty or unreadable inputs through one shared viewer session and checks
 * what each load reports. A row's name is the key that joins a test case to the delegate in Files,
 * which creates the input and returns the path to load. The theory loads that path, checks the
 * reason given or the gallery's error lines, then loads a sound picture into the same session and
 * reads its colour from a screenshot. Because the rows share the session, each works in a folder
 * named after itself and clears the content at its end.
 */
using SkiaSharp;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Players;

/// <summary>
/// Faulty content files loaded by a host into the real viewer: each gets its one report (an error, or
/// success where the decoder can clip), and a sound picture loaded right after still shows.
/// </summary>
public class BadInputTests : IClassFixture<BadInputViewer>
{
    /// <summary>
    /// Compared as exact JSON text, so spacing and element order count. The second element is empty
    /// here; the reason for a failure is read from the report's "detail" instead.
    /// </summary>
    private const string Failed = """["error",""]""";
    private static readonly (byte, byte, byte)[] Palette = [(200, 30, 30), (30, 30, 200)];
    /// <summary>
    /// Far from the reds, blues and white used in the faulty files, so finding it on the poster
    /// cannot be a remnant of one of them.
    /// </summary>
    private static readonly SKColor Teal = new(0, 160, 150);

    /// <summary>
    /// xUnit builds a new instance of this class for each row, but hands every one the same
    /// fixture, so this is the same running session throughout.
    /// </summary>
    private readonly PlayerSession session;

    public BadInputTests(BadInputViewer viewer) => session = viewer.Session;

    /// <summary>
    /// A frame width or height of 0 means the canvas's own size, which is why the row with a 0 by 0
    /// canvas must ask for a 1 by 1 frame. For the block reaching outside, left 40 plus width 48
    /// ends at 88 on a canvas 64 wide, and top 20 plus height 24 ends at 44 on one 32 high.
    /// </summary>
    private static byte[] Gif(int width, int height, int left = 0, int top = 0, int frameWidth = 0, int frameHeight = 0, int? codeSize = null) =>
        new GifWriter(width, height, Palette)
            .Frame(0, 10, left, top, frameWidth == 0 ? width : frameWidth, frameHeight == 0 ? height : frameHeight, codeSize)
            .ToArray();

    /// <summary>
    /// The cut falls midway through the first frame's own bytes, so what precedes that frame is
    /// kept but no frame is whole. A cut in a later frame would leave a first one that can still be
    /// shown.
    /// </summary>
    private static byte[] CutInFirstImage()
    {
        var gif = ContentFiles.ThreeFrames(200, 100, 10, repeats: 0);
        var (start, end) = gif.FrameBytes(0);
        return ContentFiles.Cut(gif.ToArray(), (start + end) / 2);
    }

    private static byte[] Encoded(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(64, 48);
        bitmap.Erase(new SKColor(90, 120, 200));
        // A white diagonal breaks up the flat colour. The modulo keeps y inside the 48 rows once x
        // passes 47: column 50 is marked at row 2.
        for (int i = 0; i < 64; i++) bitmap.SetPixel(i, i % 48, SKColors.White);
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>What each case writes into the folder given; the path to load.</summary>
    private static readonly Dictionary<string, Func<string, string>> Files = new()
    {
        ["gif cut inside its first image"] = f => ContentFiles.Write(f, "cut-first.gif", CutInFirstImage()),
        ["gif with a zero logical screen"] = f => ContentFiles.Write(f, "zero.gif", Gif(0, 0, frameWidth: 1, frameHeight: 1)),
        ["gif with an LZW code size of 12"] = f => ContentFiles.Write(f, "code-size.gif", Gif(64, 32, codeSize: 12)),
        ["gif with an image block reaching outside the canvas"] = f => ContentFiles.Write(f, "outside.gif", Gif(64, 32, 40, 20, 48, 24)),
        ["gif with a canvas of 72 megapixels"] = f => ContentFiles.Write(f, "huge.gif", Gif(9000, 8000, frameWidth: 1, frameHeight: 1)),
        ["plain text as a gif"] = f => ContentFiles.Write(f, "text.gif", "not a picture at all\n"u8.ToArray()),
        ["empty file as a gif"] = f => ContentFiles.Write(f, "empty.gif", []),
        ["folder as a gif"] = f => Directory.CreateDirectory(Path.Combine(f, "folder.gif")).FullName,
        ["missing file as a gif"] = f => Path.Combine(f, "missing.gif"),
        ["png scrambled after its header"] = f => ContentFiles.Write(f, "scrambled.png", ContentFiles.Scramble(Encoded(SKEncodedImageFormat.Png), 33)),
        ["jpeg cut in half"] = f => ContentFiles.Write(f, "half.jpg", ContentFiles.Cut(Encoded(SKEncodedImageFormat.Jpeg), Encoded(SKEncodedImageFormat.Jpeg).Length / 2)),
        ["empty file as a picture"] = f => ContentFiles.Write(f, "empty.png", []),
        ["folder as a picture"] = f => Directory.CreateDirectory(Path.Combine(f, "folder.png")).FullName,
        ["named pipe as a picture"] = f => ContentFiles.Fifo(f, "pipe.png"),
        ["named pipe as a gif"] = f => ContentFiles.Fifo(f, "pipe.gif"),
        ["endless device as a picture"] = _ => "/dev/zero",
        ["gallery of a scrambled png, an empty file and a folder"] = f =>
        {
            // 33 bytes are the PNG signature (8) and the whole IHDR chunk (25), so the picture
            // still begins as a valid PNG.
            ContentFiles.Write(f, "g-scrambled.png", ContentFiles.Scramble(Encoded(SKEncodedImageFormat.Png), 33));
            ContentFiles.Write(f, "g-empty.png", []);
            Directory.CreateDirectory(Path.Combine(f, "g-folder.png"));
            // A gallery path is the folder, a '#', then the picture names separated by commas.
            return f + "#g-scrambled.png,g-empty.png,g-folder.png";
        },
    };

    [Theory]
    [InlineData("gif cut inside its first image", "onLoadGif", Failed)]
    [InlineData("gif with a zero logical screen", "onLoadGif", Failed)]
    [InlineData("gif with an LZW code size of 12", "onLoadGif", Failed)]
    [InlineData("gif with an image block reaching outside the canvas", "onLoadGif", """["success","GifView(Clone)"]""")]
    [InlineData("gif with a canvas of 72 megapixels", "onLoadGif", Failed)]
    [InlineData("plain text as a gif", "onLoadGif", Failed)]
    [InlineData("empty file as a gif", "onLoadGif", Failed)]
    [InlineData("folder as a gif", "onLoadGif", Failed)]
    [InlineData("missing file as a gif", "onLoadGif", Failed)]
    [InlineData("png scrambled after its header", "onLoadPicture", Failed)]
    [InlineData("jpeg cut in half", "onLoadPicture", Failed)]
    [InlineData("empty file as a picture", "onLoadPicture", Failed)]
    [InlineData("folder as a picture", "onLoadPicture", Failed)]
    [InlineData("named pipe as a picture", "onLoadPicture", Failed)]
    [InlineData("named pipe as a gif", "onLoadGif", Failed)]
    [InlineData("endless device as a picture", "onLoadPicture", Failed)]
    [InlineData("gallery of a scrambled png, an empty file and a folder", "onLoadMultipleImages", """["success","MultipleImages(Clone)"]""")]
    public void A_bad_file_gets_its_one_report_and_the_next_picture_still_shows(string row, string op, string report)
    {
        string folder = Path.Combine(session.Folder, row.Replace(' ', '-'));
        Directory.CreateDirectory(folder);
        // The delegate runs only now, since it writes into the folder and needs it to exist.
        string path = Files[row](folder);
        // Heard keeps growing over the shared session. Its length before the load lets the gallery
        // check below skip the lines of earlier rows.
        int heardBefore = session.Heard.Count;
        Assert.Equal(report, session.Load(op, path));
        // A failure says why, naming the file; a success carries no reason.
        string? detail = (string?)session.LastReport!["detail"];
        // The part before '#' is the whole path when there is no picture list, so the reason must
        // contain the full path of the file and not just its name.
        if (report == Failed) Assert.True(detail is not null && detail.Contains(path.Split('#')[0]), $"{row}: {session.LastReport.ToJsonString()}");
        else Assert.Null(detail);
        session.Process.Command("MessageCenter", "startRenderARO");
        // The load's own report was already taken by Load, so another one among these lines would
        // mean that the load was reported twice.
        var before = session.Process.Query().Before;
        Assert.DoesNotContain(before, l => l.Contains(PlayerSession.Report, StringComparison.Ordinal));
        if (op == "onLoadMultipleImages")
        {
            // The gallery's success comes with an error line for each picture that failed, naming it.
            var errors = session.Heard.Skip(heardBefore).Concat(before).Where(l => l.StartsWith("""{"error":""", StringComparison.Ordinal)).ToList();
            // An error line may be heard during the load or only before the query's answer, so
            // both sources are joined before counting. The count catches surplus lines, and the
            // loop below catches a picture that is not named.
            Assert.Equal(3, errors.Count);
            foreach (var name in new[] { "g-scrambled.png", "g-empty.png", "g-folder.png" }) Assert.Contains(errors, e => e.Contains(name));
        }

        // Written into the same folder and loaded without a restart or a clear, so this shows that
        // the viewer survived the faulty file in the state it left behind.
        string picture = ContentFiles.Picture(folder, "after.png", 120, 90, Teal);
        Assert.Equal("""["success","SingleImage(Clone)"]""", session.Load("onLoadPicture", picture));
        session.Process.Command("MessageCenter", "startRenderARO");
        var shot = session.ScreenshotOnPoster(Path.Combine(row.Replace(' ', '-'), "shown.png"));
        Assert.True(PosterShot.Near(shot.At(0f, 0f), Teal), $"{row}: the picture loaded afterwards does not show");
        session.StateWithoutReports($"{row}, then a sound picture");
        session.Clear();
    }
}
