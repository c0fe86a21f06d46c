/*
 * Adds pictures through TargetAdder to a fresh SQLite file and checks which are stored and which
 * are refused with what code. The table-driven test covers names, picture sizes, metadata and
 * ratings, one attempt per case; the others first store some targets and then try a clashing name
 * or picture. Helpers make the inputs: posters as PNG, JPEG or BMP, a blank picture, and a PNG
 * with a false size. Refusals arrive as TargetRejectedException, whose Code the tests compare, and
 * the number of stored targets shows that a refusal left nothing behind.
 */
using System.Buffers.Binary;
using ArView.Cloud.Protocol;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// What a new target may be, as every entry point adds it (through <see cref="TargetAdder"/> over a real
/// SQLite file): names, picture size, metadata size, rating and duplicates. A refusal stores nothing.
/// </summary>
public sealed class TargetLimitTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] PosterPng(int family)
    {
        using Mat poster = PosterGenerator.Poster(family, 0);
        return PosterGenerator.Png(poster);
    }

    /// <summary>A real PNG whose header is rewritten to announce another size: what a decompression bomb looks like before decoding.</summary>
    private static byte[] Announcing(int width, int height)
    {
        byte[] png = PosterPng(30);
        // In a PNG the 8-byte signature, the 4-byte chunk length and the 4 letters IHDR come
        // first, so the width lies at byte 16 and the height at byte 20, both big-endian.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private static byte[] Blank()
    {
        // Mat takes rows before columns: this is 640 wide and 480 high. Plain white offers nothing
        // to track, which is what gives the rating of 0.
        using var blank = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(255));
        return PosterGenerator.Png(blank);
    }

    /// <summary>
    /// A name starting with "picture:" or "metadata" is an instruction to the test, not a name to
    /// store, and "ok" then means stored. The size rows separate two limits: 8000 x 5001 is
    /// 40,008,000 pixels with both sides under 16384, while 16385 x 16 is only 262,160 pixels but
    /// has one side too long. Names are tried at 256 and 257 characters, on either side of their
    /// limit.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        // case, name, expected: the stored name, or "refused CODE"
        { "plain name", "harbour", "harbour" },
        { "surrounding spaces are trimmed", "  harbour \t", "harbour" },
        { "NFD is stored as NFC", "cafe\u0301", "caf\u00e9" },
        { "a tab inside", "har\tbour", "refused BAD_REQUEST" },
        { "a line break", "har\nbour", "refused BAD_REQUEST" },
        { "a right-to-left override", "harbour\u202Egnp.exe", "refused BAD_REQUEST" },
        { "a zero-width space", "har\u200Bbour", "refused BAD_REQUEST" },
        { "a byte order mark", "\uFEFFharbour", "refused BAD_REQUEST" },
        { "a line separator", "har\u2028bour", "refused BAD_REQUEST" },
        { "half a surrogate pair", "<lone surrogate>", "refused BAD_REQUEST" },
        { "blank", " \t ", "refused BAD_REQUEST" },
        { "257 characters", new string('n', 257), "refused BAD_REQUEST" },
        { "256 characters", new string('n', 256), new string('n', 256) },
        { "an emoji", "harbour \U0001F6A2", "harbour \U0001F6A2" },
        { "16384 x 16384 pixels announced", "picture:16384x16384", "refused NOT_AN_IMAGE" },
        { "8000 x 5001 pixels announced", "picture:8000x5001", "refused NOT_AN_IMAGE" },
        { "16385 x 16 pixels announced", "picture:16385x16", "refused NOT_AN_IMAGE" },
        { "a BMP, whose size no header check reads", "picture:bmp", "refused NOT_AN_IMAGE" },
        { "metadata of 1 MiB", "metadata:1048576", "ok" },
        { "metadata of 1 MiB and a byte", "metadata:1048577", "refused METADATA_TOO_LARGE" },
        { "metadata of 1 MiB in two-byte characters", "metadata-wide:524289", "refused METADATA_TOO_LARGE" },
        { "a blank picture, rated 0", "picture:blank", "refused TRACKING_RATING_ZERO" },
        { "a blank picture, rated 0, forced", "picture:blank forced", "ok" },
    };

    /// <summary>
    /// Every case gets its own instance and so its own empty store, which is why the final count
    /// can only be 0 or 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_new_target_is_checked_before_it_is_stored(string situation, string name, string? expected)
    {
        using TargetDatabase db = TargetDatabase.Open(_folder.File("limits.db"));
        TargetAdder adder = TargetAdder.ForStore(db);
        byte[] image = PosterPng(31);
        string metadata = "m";
        bool force = false;
        // Built here: a lone surrogate does not survive the test runner's case names.
        if (name == "<lone surrogate>")
            name = "harbour" + '\uD800';
        // These rows vary the picture, so the name is replaced by a plain one that cannot itself
        // cause a refusal.
        if (name.StartsWith("picture:", StringComparison.Ordinal))
        {
            string what = name["picture:".Length..];
            force = what.EndsWith(" forced", StringComparison.Ordinal);
            // "blank" and "blank forced" share an arm, as force was already read from the suffix.
            // What remains is a size: "8000x5001" splits at the x into 8000 and 5001.
            image = what switch
            {
                "bmp" => PosterBmp(),
                _ when what.StartsWith("blank", StringComparison.Ordinal) => Blank(),
                _ => Announcing(int.Parse(what.Split('x')[0]), int.Parse(what.Split('x')[1])),
            };
            name = "picture";
        }
        else if (name.StartsWith("metadata", StringComparison.Ordinal))
        {
            // The limit counts bytes, not characters: 524289 times "é" is 1048578 bytes in UTF-8,
            // over 1048576, though the string has only about half that many characters.
            int count = int.Parse(name.Split(':')[1]);
            metadata = name.StartsWith("metadata-wide", StringComparison.Ordinal) ? new string('\u00e9', count) : new string('m', count);
            name = "with metadata";
        }

        string outcome;
        try
        {
            string stored = adder.Add(image, name, 0.2, metadata, active: true, force: force).Name;
            // For "ok" rows being stored is enough; for the others the name returned by Add is
            // compared, which shows the trimming and the normal form.
            outcome = expected == "ok" ? "ok" : stored;
        }
        catch (TargetRejectedException e)
        {
            outcome = $"refused {e.Code}";
        }

        // Not Assert.Equal, so that the failure message names the situation. An exception of
        // another type is not caught above and fails the case by itself.
        Assert.True(expected == outcome, $"{situation}: {outcome}");
        Assert.Equal(outcome.StartsWith("refused", StringComparison.Ordinal) ? 0 : 1, db.List().Count);
    }

    /// <summary>
    /// A sound picture of the same poster as the default image, so only its format can be the cause
    /// of the refusal.
    /// </summary>
    private static byte[] PosterBmp()
    {
        using Mat poster = PosterGenerator.Poster(31, 0);
        return poster.ImEncode(".bmp");
    }

    [Fact]
    public void Two_spellings_of_one_name_are_one_name()
    {
        using TargetDatabase db = TargetDatabase.Open(_folder.File("names.db"));
        TargetAdder adder = TargetAdder.ForStore(db);
        adder.Add(PosterPng(32), "caf\u00e9", 0.2, "", active: true);

        // The second name differs by its decomposed accent and a trailing space. The pictures
        // differ too, so the refusal cannot come from the duplicate check.
        var taken = Assert.Throws<TargetRejectedException>(() => adder.Add(PosterPng(33), "cafe\u0301 ", 0.2, "", active: true));

        Assert.Equal(ErrorCodes.NameTaken, taken.Code);
        Assert.Equal(["caf\u00e9"], db.List().Select(t => t.Name));
    }

    /// <summary>
    /// "refused" rows must name the stored target; "kept" rows must add an eighth. The same file
    /// appears twice to show that only keepDuplicate changes the outcome.
    /// </summary>
    [Theory]
    [InlineData("the same file", false, "refused")]
    [InlineData("the same poster re-encoded as JPEG and halved", false, "refused")]
    [InlineData("the same file, both kept", true, "kept")]
    [InlineData("another poster", false, "kept")]
    [InlineData("another variant of the same design", false, "kept")]
    public void A_picture_already_stored_under_another_name_is_refused_naming_that_target(string second, bool keepBoth, string expected)
    {
        using TargetDatabase db = TargetDatabase.Open(_folder.File("dup.db"));
        TargetAdder adder = TargetAdder.ForStore(db);
        // Among posters that share motifs with it (families 5, 7 and 11 match 4 by a few dozen inliers).
        foreach (int family in new[] { 4, 40, 41, 42, 43 })
            adder.Add(PosterPng(family), $"other {family}", 0.2, "", active: family != 41);
        // The id is kept because the refusal must name this target and not one of the lookalikes.
        string existing = adder.Add(PosterPng(34), "first", 0.2, "", active: true).Id;
        adder.Add(PosterPng(5), "shares motifs with 4", 0.2, "", active: true);
        // The last arm serves both "the same file" rows.
        byte[] image = second switch
        {
            "another poster" => PosterPng(35),
            "another variant of the same design" => VariantPng(34, 1),
            "the same poster re-encoded as JPEG and halved" => HalvedJpeg(34),
            _ => PosterPng(34),
        };

        string outcome;
        // Only the duplicate code counts as "refused" here; a rejection for any other reason
        // escapes and fails the test.
        try
        {
            adder.Add(image, "second", 0.2, "", active: true, keepDuplicate: keepBoth);
            outcome = "kept";
        }
        catch (TargetRejectedException e) when (e.Code == ErrorCodes.TargetDuplicate)
        {
            Assert.Contains($"\"first\" ({existing})", e.Message);
            outcome = "refused";
        }

        Assert.Equal(expected, outcome);
        // Seven are stored beforehand: five "other" posters, "first" and the one sharing motifs
        // with 4.
        Assert.Equal(expected == "kept" ? 8 : 7, db.List().Count);
    }

    private static byte[] VariantPng(int family, int variant)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        return PosterGenerator.Png(poster);
    }

    /// <summary>The poster at full size as a JPEG: a copy either way round (a halved copy finds its original, not always the reverse).</summary>
    private static byte[] Jpeg(int family)
    {
        using Mat poster = PosterGenerator.Poster(family, 0);
        return PosterGenerator.Jpeg(poster, 80);
    }

    private static byte[] HalvedJpeg(int family)
    {
        using Mat poster = PosterGenerator.Poster(family, 0);
        using var half = new Mat();
        // Area interpolation averages the source pixels under each new one, so the smaller copy
        // stays free of the aliasing that would disturb its features.
        Cv2.Resize(poster, half, new Size(poster.Width / 2, poster.Height / 2), 0, 0, InterpolationFlags.Area);
        return PosterGenerator.Jpeg(half, 80);
    }

    /// <summary>
    /// Posters and their JPEG copies added all at once into an empty store, so that the adder's own
    /// index retrains several times meanwhile: a copy is caught whether its original is in the index yet,
    /// being put in, or only stored beside it.
    /// </summary>
    [Fact]
    public void Copies_added_beside_their_originals_are_refused_while_the_index_grows()
    {
        using TargetDatabase db = TargetDatabase.Open(_folder.File("parallel.db"));
        // One adder serves all the threads, so its index and its duplicate check are shared by the
        // competing adds.
        TargetAdder adder = TargetAdder.ForStore(db);
        int[] families = Enumerable.Range(60, 20).ToArray();
        // Gives 40 adds for families 60 to 79. The sort is stable, so each original stands
        // directly before its copy, and the families run 60, 63, 66 and so on, then 61, 64, then
        // 62, 65.
        var adds = families.SelectMany(f => new[] { (Family: f, Name: $"original {f}", Image: PosterPng(f)), (Family: f, Name: $"copy {f}", Image: Jpeg(f)) })
            .OrderBy(a => a.Family % 3).ThenBy(a => a.Family).ToArray();
        // Filled from several threads at once, which a plain list does not allow.
        var refused = new System.Collections.Concurrent.ConcurrentBag<int>();

        Parallel.ForEach(adds, new ParallelOptions { MaxDegreeOfParallelism = 8 }, add =>
        {
            try
            {
                adder.Add(add.Image, add.Name, 0.2, "", active: true);
            }
            catch (TargetRejectedException e) when (e.Code == ErrorCodes.TargetDuplicate)
            {
                refused.Add(add.Family);
            }
        });

        // One of each pair, whichever came first.
        Assert.Equal(families, refused.Order());
        // The number after the space is the family, for "original 60" and "copy 60" alike. Each
        // family must appear exactly once here and once among the refusals, so neither a double
        // store nor a double refusal can pass.
        Assert.Equal(families, db.List().Select(t => int.Parse(t.Name.Split(' ')[1])).Order());
    }

    [Fact]
    public void A_duplicate_of_an_inactive_target_is_refused_too()
    {
        using TargetDatabase db = TargetDatabase.Open(_folder.File("inactive.db"));
        TargetAdder adder = TargetAdder.ForStore(db);
        // Stored but switched off, so it would be missed if duplicates were sought among active
        // targets only.
        adder.Add(PosterPng(36), "switched off", 0.2, "", active: false);

        // The name is new, which leaves the picture as the reason for the refusal.
        var refused = Assert.Throws<TargetRejectedException>(() => adder.Add(PosterPng(36), "again", 0.2, "", active: true));

        Assert.Equal(ErrorCodes.TargetDuplicate, refused.Code);
    }
}
