/*
 * Feeds the OBJ parser malformed, empty, binary, random and very large texts, and checks that it
 * keeps what can be built and reports the rest. Each test puts its text together in place, hands
 * it to the shared Parse helper and checks the returned records, the report with its counters,
 * messages and failure flag, or both. Only the text with NUL characters is expected to set that
 * flag. Nothing here goes beyond parsing, so no engine runtime is started.
 */
using System.Numerics;
using System.Text;
using static ArView.Module.Tests.Support.ObjRecords;

namespace ArView.Module.Tests.ObjImport;

public class ObjImportBadInputTests
{
    /// <summary>
    /// Four positions, so 4 is the last valid index and -4 the first valid relative one; 5 and -5
    /// in the cases below fall just outside.
    /// </summary>
    private const string Square = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n";

    // Faces that cannot be built are skipped corner by corner; the rest of the file still loads.
    [Theory]
    [InlineData("index past the end", "f 1 2 5\nf 1 2 3", 1, 1)]
    [InlineData("relative index before the start", "f -5 1 2\nf 1 2 3", 1, 1)]
    [InlineData("index beyond 32 bits", "f 1 2 99999999999\nf 1 2 3", 1, 1)]
    [InlineData("negative beyond 32 bits", "f 1 2 -99999999999\nf 1 2 3", 1, 1)]
    [InlineData("two corners", "f 1 2\nf 1 2 3", 1, 0)]
    [InlineData("one corner", "f 1\nf 1 2 3", 1, 0)]
    [InlineData("no corners", "f \nf 1 2 3", 1, 0)]
    [InlineData("more than three fields", "f 1/1/1/9 2/1/1/9 3/1/1/9 4/1/1/9", 2, 0)]
    public void Bad_faces_are_skipped_and_the_rest_kept(string name, string faces, int triangles, int skippedCorners)
    {
        // A face left with fewer than three corners gives no triangle: "f 1 2 5" loses corner 5
        // and counts one skipped corner, while a face written with two corners skips none. Four
        // good corners give 4 - 2 = 2 triangles, even though the file has no vt or vn for their
        // fields to point at.
        var records = Parse(Square + faces + "\n", out var report);
        Assert.Equal(triangles, TriangleCount(Assert.Single(records)));
        Assert.Equal(skippedCorners, report.SkippedCorners);
        Assert.False(report.Failed);
    }

    [Fact]
    public void Extra_corner_fields_are_counted_and_logged()
    {
        Parse(Square + "f 1/1/1/9 2/1/1/9 3/1/1\n", out var report);
        Assert.Equal(2, report.CornersWithExtraFields);
        Assert.Contains(report.Messages, m => m.StartsWith("Face corner with more than three fields"));
    }

    // Not-finite numbers read as 0, like any other unparseable number, so one bad value cannot make the
    // model's extents, bounds or scale NaN or infinite.
    [Theory]
    [InlineData("nan", "v nan 1 2")]
    [InlineData("NaN", "v NaN 1 2")]
    [InlineData("inf", "v inf 1 2")]
    [InlineData("Infinity", "v Infinity 1 2")]
    [InlineData("negative infinity", "v -Infinity 1 2")]
    [InlineData("overflow", "v 1e39 1 2")]
    [InlineData("long overflow", "v 340282356779733661637539395458142568448.5 1 2")]
    public void Non_finite_numbers_read_as_zero(string name, string line)
    {
        // The last case lies just above the midpoint between the largest float and 2^128, so it
        // would round to infinity.
        var records = Parse(line + "\nv 0 0 0\nv 0 0 0\nf 1 2 3\n", out var report);
        Assert.Equal(new Vector3(0, 1, 2), RawVs(records[0])[0]);
        Assert.All(report.Minmax, v => Assert.True(float.IsFinite(v)));
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("only line feeds", "\n\n\n")]
    [InlineData("only spaces", "      ")]
    [InlineData("keywords without content", "v\nvn\nvt\nf\no\ng\nusemtl\nusemtl \no \ng \n")]
    [InlineData("no line feed at the end", "v 1 2 3")]
    public void Texts_without_faces_give_no_records(string name, string text)
    {
        Assert.Empty(Parse(text, out var report));
        Assert.False(report.Failed);
    }

    [Fact]
    public void Binary_file_fails_the_parse_with_a_reason()
    {
        // The zero bytes survive UTF-8 decoding as U+0000, and that fails the whole parse; the "f
        // 1" line after them is not salvaged.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, 0x49, 0x48, 0x44, 0x52, (byte)'\n', (byte)'f', (byte)' ', (byte)'1'];
        var records = Parse(Encoding.UTF8.GetString(png), out var report);
        Assert.Empty(records);
        Assert.True(report.Failed);
        Assert.Contains("NUL", report.Error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_text_without_nul_parses_without_error(int seed)
    {
        // Random bytes biased towards OBJ's own characters, so that many lines look like statements.
        var random = new Random(seed);
        const string alphabet = "vtnfogusemtl 0123456789-+./e\n\r\t#xX\u00a0\u2212";
        var text = new StringBuilder();
        // The range starts at 1 to leave out NUL, which would fail the parse, and ends below the
        // surrogates at 0xD800, so no broken pairs arise.
        for (int k = 0; k < 200_000; k++)
            text.Append(random.Next(4) == 0 ? (char)random.Next(1, 0xD7FF) : alphabet[random.Next(alphabet.Length)]);
        var records = Parse(text.ToString(), out var report);
        Assert.False(report.Failed);
        Assert.All(records, AssertConsistent);
    }

    [Fact]
    public void Very_large_polygon_and_many_materials_stay_linear()
    {
        // A polygon of n corners becomes n - 2 triangles, so 5000 give 4998. It comes before the
        // first usemtl and takes a sub-mesh of its own, hence 20,001 sub-meshes for 20,000 names.
        var text = new StringBuilder();
        for (int k = 0; k < 5000; k++)
            text.Append("v ").Append(k).Append(" 0 0\n");
        text.Append('f');
        for (int k = 1; k <= 5000; k++)
            text.Append(' ').Append(k);
        text.Append('\n');
        for (int k = 0; k < 20_000; k++)
            text.Append("usemtl m").Append(k).Append("\nf 1 2 3\n");
        var record = Assert.Single(Parse(text.ToString(), out _));
        Assert.Equal(4998 + 20_000, TriangleCount(record));
        Assert.Equal(20_001, SubMeshes(record).Count);
    }
}
