/*
 * Runs the arcloud command line on a folder of generated pictures and then checks its exit code,
 * its output and what the database holds. Each test fills the pictures folder, runs the import
 * through Arcloud.RunAsync, and only afterwards opens the SQLite file itself to read the targets
 * back. The database and manifest lie beside the pictures folder, not in it, so the import never
 * meets them as input. xUnit makes a new instance for each case, so the temporary folder is not
 * shared between cases.
 */
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>"arcloud targets import" over a real SQLite file: bad pictures are reported and passed, a second run resumes.</summary>
public sealed class TargetImportTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Creates the folder when first read and returns the existing one after that, so a test that
    /// adds no poster still passes a real, empty folder.
    /// </summary>
    private string Pictures => Directory.CreateDirectory(_folder.File("pictures")).FullName;

    /// <summary>
    /// The family number decides the picture: two files written with the same family are duplicates
    /// of each other, whatever their names.
    /// </summary>
    private void Poster(string file, int family)
    {
        using Mat poster = PosterGenerator.Poster(family, 0);
        File.WriteAllBytes(Path.Combine(Pictures, file), PosterGenerator.Png(poster));
    }

    /// <summary>
    /// Sorted by ordinal value so that the expected lists do not depend on the order in which
    /// targets were stored.
    /// </summary>
    private List<string> Names(string db)
    {
        using TargetDatabase database = TargetDatabase.Open(db);
        return database.List().Select(t => t.Name).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The first run adds a, b and e and refuses c (text), d (plain white) and f (the poster of a):
    /// 3 added, 3 refused. The second finds those three present, adds the repaired c and refuses d
    /// and f again: 1 added, 3 skipped, 2 refused. notes.txt appears in neither count.
    /// </summary>
    [Fact]
    public async Task Bad_pictures_in_the_middle_are_reported_and_a_second_run_adds_only_what_is_missing()
    {
        Poster("a.png", 60);
        Poster("b.png", 61);
        File.WriteAllText(Path.Combine(Pictures, "c.png"), "not a picture at all");
        using (var blank = new Mat(400, 400, MatType.CV_8UC3, Scalar.All(255)))
            File.WriteAllBytes(Path.Combine(Pictures, "d.png"), PosterGenerator.Png(blank));
        Poster("e.png", 62);
        Poster("f.png", 60);
        File.WriteAllText(Path.Combine(Pictures, "notes.txt"), "not a picture either, and not imported");
        string db = _folder.File("targets.db");

        // One at a time, so that a.png is in before its duplicate f.png is checked.
        Arcloud.Result first = await Arcloud.RunAsync(["targets", "import", Pictures, "--db", db, "--width", "0.3", "--metadata", "m", "--parallel", "1"]);
        // Replaces the unreadable file with a real poster under the same name, which gives the
        // second run one thing to add.
        Poster("c.png", 63);
        Arcloud.Result second = await Arcloud.RunAsync(["targets", "import", Pictures, "--db", db, "--width", "0.3", "--metadata", "m"]);

        // A run that refuses any picture here ends with 1 even though it added others.
        Assert.Equal(1, first.ExitCode);
        // A refusal is one line of tab-separated fields: the word "refused", the path, the code,
        // then the message. Fields 1 and 2 are compared below.
        string[] refused = first.Output.Split('\n').Where(l => l.StartsWith("refused\t", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["c.png NOT_AN_IMAGE", "d.png TRACKING_RATING_ZERO", "f.png TARGET_DUPLICATE"],
            refused.Select(l => $"{Path.GetFileName(l.Split('\t')[1])} {l.Split('\t')[2]}"));
        Assert.Contains("added 3, skipped 0 already present, refused 3", first.Output);
        // The message shows the target's name in quotes escaped by backslashes, hence the doubled
        // escapes. Index 2 is f.png, as the comparison above has fixed the order.
        Assert.Contains("is already the target \\\"a\\\"", refused[2]);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("added 1, skipped 3 already present, refused 2", second.Output);
        Assert.Equal(["a", "b", "c", "e"], Names(db));
        // Refusals are part of the report on standard output; standard error stays empty.
        Assert.Equal("", first.Error + second.Error);
    }

    /// <summary>
    /// Twelve files of family 66 race with up to twelve prepared at once, so a copy may be checked
    /// before another is stored. One must win and 11 be refused.
    /// </summary>
    [Fact]
    public async Task Copies_of_one_picture_prepared_at_the_same_time_give_one_target()
    {
        for (int copy = 0; copy < 12; copy++)
            Poster($"copy{copy:00}.png", 66);
        Poster("other.png", 67);
        string db = _folder.File("copies.db");

        Arcloud.Result run = await Arcloud.RunAsync(["targets", "import", Pictures, "--db", db, "--width", "0.3", "--parallel", "12"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(11, run.Output.Split('\n').Count(l => l.StartsWith("refused\t", StringComparison.Ordinal) && l.Contains("\tTARGET_DUPLICATE\t", StringComparison.Ordinal)));
        // Which copy wins depends on timing, so only the count and the unrelated poster's name are
        // checked.
        Assert.Equal(2, Names(db).Count);
        Assert.Contains("other", Names(db));
    }

    [Fact]
    public async Task A_manifest_gives_names_widths_and_metadata_and_may_not_reach_outside_its_folder()
    {
        Poster("one.png", 64);
        Poster("two.png", 65);
        // The file really exists, so its row is refused for where it lies and not for being
        // missing.
        File.WriteAllText(_folder.File("outside.png"), "a file beside the folder");
        string manifest = _folder.File("manifest.csv");
        // The first row puts doubled quotes, a comma and a line break inside one quoted field,
        // which must come back unchanged. The second has no name and takes "two" from its file
        // name. The third climbs out of the folder and the fourth has a width that is no number,
        // so two targets are stored.
        File.WriteAllText(manifest, "file,name,width,metadata\r\n"
            + "one.png,First poster,0.5,\"{\"\"kind\"\":\"\"video\"\", \"\"a\"\": 1}\nsecond line\"\r\n"
            + "two.png,,0.25,plain\r\n"
            + "../outside.png,escape,0.2,x\r\n"
            + "two.png,wide,not a width,x\r\n");
        string db = _folder.File("manifest.db");

        Arcloud.Result run = await Arcloud.RunAsync(["targets", "import", Pictures, "--db", db, "--manifest", manifest]);

        Assert.Equal(1, run.ExitCode);
        using TargetDatabase database = TargetDatabase.Open(db);
        Assert.Equal(["First poster 0.5 {\"kind\":\"video\", \"a\": 1}\nsecond line", "two 0.25 plain"],
            database.List().Select(t => $"{t.Name} {t.Width} {t.Metadata}").Order(StringComparer.Ordinal));
        Assert.Contains("names a file outside", run.Output);
        Assert.Contains("is not a number of metres", run.Output);
    }

    /// <summary>
    /// The row text picks the arguments below. Exit code 2 is for the missing option, 1 for a path
    /// of the wrong kind or one that does not exist.
    /// </summary>
    [Theory]
    [InlineData("a missing folder", 1, "is not a folder")]
    [InlineData("a folder without --width or manifest", 2, "width")]
    [InlineData("--image given a folder", 1, "is a folder, not a file")]
    public async Task Wrong_arguments_are_one_clear_line(string row, int exitCode, string message)
    {
        string db = _folder.File("args.db");
        // The last arm serves the "--image given a folder" row; a new row needs an arm of its own
        // or it will silently run that command.
        string[] args = row switch
        {
            "a missing folder" => ["targets", "import", _folder.File("nowhere"), "--db", db, "--width", "0.2"],
            "a folder without --width or manifest" => ["targets", "import", Pictures, "--db", db],
            _ => ["targets", "add", "--db", db, "--image", Pictures, "--name", "n", "--width", "0.2", "--metadata", "m"],
        };

        Arcloud.Result run = await Arcloud.RunAsync(args);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Error);
        // The .NET runtime writes "Unhandled exception" when one escapes, so this shows the error
        // was caught and reported.
        Assert.DoesNotContain("Unhandled", run.Error);
    }
}
