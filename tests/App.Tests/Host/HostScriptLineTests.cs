/*
 * Covers the lines a host script may hold for its own showing: viewer options, screenshots and the
 * $DIR prefix. Parse runs the real command line with a delegate that only records the options,
 * while other tests call the script readers directly. The last test starts a viewer process,
 * because only a run can show that the picture is written before the script's quit takes effect.
 */
using ArView.App.Cli;
using ArView.App.Host;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>
/// A host script's own lines for what it shows: the viewer line the command line reads before the viewer
/// starts, screenshot lines, and "$DIR" for the script's folder. In process (the command line hands its
/// options to a stand-in for the viewer), but for the screenshot itself.
/// </summary>
public class HostScriptLineTests
{
    /// <summary>
    /// The file is called host.script in each case, which lets tests look for "host.script:1" in
    /// messages; the name only picks the folder, so it should differ between tests.
    /// </summary>
    private static string Script(string name, params string[] lines)
    {
        string path = Path.Combine(Paths.Results("script-lines-" + name), "host.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>The options the viewer would get, or null with the usage error's text.</summary>
    private static (ViewerOptions? Options, int Exit, string Errors) Parse(params string[] args)
    {
        // Stays null unless the command line gets as far as starting the viewer, so null tells a
        // refused command line from an accepted one.
        ViewerOptions? seen = null;
        var errors = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the run throws.
        Console.SetError(errors);
        try
        {
            int exit = CommandLine.Run(args, o => { seen = o; return 0; }, _ => 0);
            return (seen, exit, errors.ToString());
        }
        finally
        {
            Console.SetError(before);
        }
    }

    [Fact]
    public void The_viewer_line_sets_options_and_the_command_line_wins_over_it()
    {
        // The viewer line is still found after a comment, and the options cover both ways of
        // giving a value: "--tour x" and "--poster-width=0.3".
        string script = Script("viewer",
            "# comments may come first",
            """{"viewer": ["--size", "270x480", "--tour", "$DIR/still.tour", "--track-poster", "--poster-width=0.3"]}""",
            """{"at": 0, "quit": true}""");
        string folder = Path.GetDirectoryName(script)!;

        var (options, exit, errors) = Parse("--host", "script:" + script);
        Assert.True(exit == 0, errors);
        Assert.Equal((270, 480, Path.Combine(folder, "still.tour"), true, 0.3f),
            (options!.ScreenWidth, options.ScreenHeight, options.Tour, options.TrackPoster, options.PosterWidth));

        (options, exit, errors) = Parse("--host", "script:" + script, "--tour", "orbit", "--size", "540x960");
        Assert.True(exit == 0, errors);
        // Options merge one by one: tour and size come from the command line, while the poster
        // tracking that only the script sets remains.
        Assert.Equal(("orbit", 540, true), (options!.Tour, options.ScreenWidth, options.TrackPoster));

        // Another host does not read the file.
        (options, _, _) = Parse("--host", "stdio");
        // The default tour is "orbit" too, so the case before also shows that an option typed with
        // its default value still beats the script's "still".
        Assert.Equal(("orbit", false), (options!.Tour, options.TrackPoster));
    }

    /// <summary>
    /// Each row gives a case name, the bad first line and a part of the expected message. The short
    /// -h is reported under its long name, --help, and --data-dir=/tmp without its value.
    /// </summary>
    [Theory]
    [InlineData("chooses its host", """{"viewer": ["--host", "stdio"]}""", "not --host")]
    [InlineData("chooses the data folder", """{"viewer": ["--data-dir=/tmp"]}""", "not --data-dir")]
    [InlineData("asks for help", """{"viewer": ["-h"]}""", "may not set --help")]
    [InlineData("unknown option", """{"viewer": ["--bogus"]}""", "not --bogus")]
    [InlineData("bad value", """{"viewer": ["--tour"]}""", "host.script:1")]
    [InlineData("a command, not options", """{"viewer": ["inspect", "a.png"]}""", "host.script:1")]
    [InlineData("not a list", """{"viewer": "--tour still"}""", "a list of texts")]
    [InlineData("not texts", """{"viewer": [1]}""", "a list of texts")]
    [InlineData("other keys beside it", """{"viewer": [], "at": 1}""", "\"viewer\" only")]
    public void A_bad_viewer_line_is_a_usage_error_naming_the_file_and_line(string name, string line, string message)
    {
        string script = Script("bad-viewer-" + name.Replace(' ', '-'), line, """{"at": 0, "quit": true}""");
        var (options, exit, errors) = Parse("--host", "script:" + script);
        // The viewer must not be started with part of the options.
        Assert.Null(options);
        Assert.Equal(CommandLine.UsageError, exit);
        Assert.Contains("arview: --host script: ", errors);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void Script_lines_read_screenshots_and_dir_and_keep_the_viewer_line_first()
    {
        string script = Script("entries",
            """{"viewer": ["--tour", "still"]}""",
            """{"at": 1, "to": "MessageCenter", "op": "onLoadPicture", "arg": "$DIR/a.png"}""",
            """{"on": "onUnityLoadFinished", "delay": 2, "screenshot": "shots/$1.png"}""",
            """{"at": 3, "screenshot": "$DIR/b.png"}""");
        string folder = Path.GetDirectoryName(script)!;
        var entries = ScriptEntry.ReadFile(script);
        // Four lines give three entries, as the viewer line yields none. $DIR is replaced while
        // reading, but $1 stays as written; a screenshot entry has an empty Arg and a command
        // entry a null Screenshot.
        Assert.Equal([Path.Combine(folder, "a.png"), "", ""], entries.Select(e => e.Arg));
        Assert.Equal([null, "shots/$1.png", Path.Combine(folder, "b.png")], entries.Select(e => e.Screenshot));
        // Entries keep their line numbers in the file, counted from 1 with the viewer line
        // included, so the first is 2.
        Assert.Equal([2, 3, 4], entries.Select(e => e.Line));

        // The same viewer line placed second is an error when the entries are read, whereas the
        // reader of viewer options just returns null for it.
        File.WriteAllLines(script, ["""{"at": 0, "quit": true}""", """{"viewer": ["--tour", "still"]}"""]);
        var late = Assert.Throws<FormatException>(() => ScriptEntry.ReadFile(script));
        Assert.Contains("host.script:2", late.Message);
        Assert.Contains("first line", late.Message);
        Assert.Null(ScriptViewerLine.Read(script));
    }

    [Theory]
    [InlineData("""{"at": 1, "screenshot": ""}""", "must name a PNG file")]
    [InlineData("""{"at": 1, "screenshot": "a.png", "to": "MessageCenter", "op": "clear"}""", "one of them")]
    [InlineData("""{"at": 1, "screenshot": "a.png", "quit": true}""", "one of them")]
    public void A_screenshot_line_takes_a_file_and_nothing_else(string line, string message)
    {
        // A screenshot excludes both a command and a quit on the same line, and an empty name is
        // refused rather than given a default.
        var error = Assert.Throws<FormatException>(() => ScriptEntry.Parse(line, 1));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_screenshot_is_written_in_the_data_folder_even_when_the_script_quits_at_the_same_time()
    {
        // The screenshot and the first quit fall due at the same time, which is the case under
        // test; the quit at 30 ends the run if the earlier one does not.
        string script = Script("screenshot-and-quit",
            """{"viewer": ["--size", "200x320", "--camera-clean"]}""",
            """{"at": 1, "screenshot": "shots/screen.png"}""",
            """{"at": 1, "quit": true}""",
            """{"at": 30, "quit": true}""");
        using var arview = new ViewerProcess("script-lines-screenshot-run", "--host", "script:" + script);
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience), "the script did not quit");
        arview.Process.WaitForExit();
        Assert.True(arview.Process.ExitCode == 0, arview.StandardError);

        // ViewerProcess gives the program XDG_DATA_HOME under its results folder.
        string shot = Path.Combine(arview.ResultsFolder, "data", "arview", "shots", "screen.png");
        // Decode gives null for a file that is missing or no picture, which the next check reports
        // together with the viewer's errors.
        using var picture = SkiaSharp.SKBitmap.Decode(shot);
        Assert.True(picture is not null, $"no screenshot {shot}:\n{arview.StandardError}");
        // The viewer line's size: the script's own options reached the viewer.
        Assert.Equal((200, 320), (picture.Width, picture.Height));
        // No .part file may stay beside the finished picture.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.part"));
    }
}
