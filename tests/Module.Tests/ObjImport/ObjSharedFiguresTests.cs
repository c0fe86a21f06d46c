/*
 * Checks the figures ObjImporter keeps in static fields, the extents as minimum and maximum for
 * each axis and the normal flag, against those a single parse reports. The fields are shared by
 * the whole process, so the tests sit in a collection that does not run in parallel with others,
 * and they reset the fields before use and the extents again at the end.
 */
using static ArView.Module.Tests.Support.ObjRecords;

namespace ArView.Module.Tests.ObjImport;

[CollectionDefinition(Name, DisableParallelization = true)]
public class ObjSharedFiguresCollection
{
    public const string Name = "ObjImporter static figures";
}

// The static figures are process-wide, so these tests run apart from every other test.
[Collection(ObjSharedFiguresCollection.Name)]
public class ObjSharedFiguresTests
{
    [Fact]
    public void Static_extents_accumulate_until_reset_and_normal_flag_is_set_by_vn()
    {
        ObjImporter.ResetMinmax();
        ObjImporter.hasNormal = 0;
        Assert.Equal(ObjImporter.InitialMinmax(), ObjImporter.minmax);
        // These are the bits of float.MaxValue, so a smaller first x replaces the minimum.
        Assert.Equal(0x7F7FFFFF, BitConverter.SingleToInt32Bits(ObjImporter.minmax[0]));

        ObjImporter.ImportGeometry("v -1 -1 -1\nv 1 1 1\n", false, false);
        ObjImporter.ImportGeometry("v 5 0 0\n", false, false);
        // The second import only widens the maximum x from 1 to 5; the other bounds stay.
        Assert.Equal([-1f, 5f, -1f, 1f, -1f, 1f], ObjImporter.minmax);
        Assert.Equal(0, ObjImporter.hasNormal);

        ObjImporter.ImportGeometry("vn 0 0 1\n", false, false);
        Assert.Equal(1, ObjImporter.hasNormal);

        ObjImporter.ResetMinmax();
        Assert.Equal(ObjImporter.InitialMinmax(), ObjImporter.minmax);
    }

    [Fact]
    public void Concurrent_imports_each_report_their_own_figures()
    {
        ObjImporter.ResetMinmax();
        ObjImporter.hasNormal = 0;
        string small = string.Concat(Enumerable.Repeat("v -1 -1 -1\nv 1 1 1\nf 1 2 1\n", 20_000));
        string large = string.Concat(Enumerable.Repeat("v -100 0 0\nv 100 50 0\nvn 0 0 1\nf 1 2 1\n", 20_000));
        var reports = new ObjGeometryReport[8];
        // Four small and four large texts are parsed at once, so figures leaking from one parse
        // into another would show in the reports.
        Parallel.For(0, reports.Length, k => Parse(k % 2 == 0 ? small : large, out reports[k]));

        for (int k = 0; k < reports.Length; k++)
        {
            float[] expected = k % 2 == 0 ? [-1f, 1f, -1f, 1f, -1f, 1f] : [-100f, 100f, 0f, 50f, 0f, 0f];
            Assert.Equal(expected, reports[k].Minmax);
            Assert.Equal(k % 2 == 1, reports[k].HasNormal);
        }
        // The static extents are the union of both texts: y runs from -1 in the small one to 50 in
        // the large one.
        Assert.Equal([-100f, 100f, -1f, 50f, -1f, 1f], ObjImporter.minmax);
        Assert.Equal(1, ObjImporter.hasNormal);
        ObjImporter.ResetMinmax();
    }
}
