/*
 * Orders finished reports and lays them out as one page. Ranked sets the order from figures that
 * each ReachReport computes, and Page uses that one ranked list for both the table and the links,
 * so the two agree. The reports themselves are not written here.
 */
using System.Globalization;
using ArView.Cloud.Reports;

namespace ArView.Cloud.Reach;

/// <summary>
/// One page ranking the checks of several pictures, best reach first (then rating, then tracking), each
/// linking to its own report in a folder beside the page.
/// </summary>
internal static class ReachSummary
{
    /// <summary>
    /// ReportFolderName goes into a relative link, so it must name the folder as seen from the
    /// page.
    /// </summary>
    public sealed record Entry(string Picture, string ReportFolderName, ReachReport Report);

    /// <summary>
    /// A missing or non-finite tracked share counts as -1 and so sorts below a real share of 0. The
    /// ordinal comparison of names settles the remaining ties the same way in every culture.
    /// </summary>
    public static IReadOnlyList<Entry> Ranked(IEnumerable<Entry> entries) =>
        entries.OrderByDescending(e => e.Report.FoundShare).ThenByDescending(e => e.Report.Rating)
            .ThenByDescending(e => e.Report.TourTrackedShare is { } s && double.IsFinite(s) ? s : -1)
            .ThenBy(e => e.Picture, StringComparer.Ordinal).ToList();

    public static HtmlPage Page(IEnumerable<Entry> entries)
    {
        var ranked = Ranked(entries);
        var page = new HtmlPage("Reach of the imported pictures");
        page.Paragraph($"{ranked.Count} pictures, best reach first.");
        // If the grid has no 45° row, FirstOrDefault returns a default tuple whose Distance is
        // null, so the column shows a dash, just as when no distance worked.
        page.Table(["rank", "picture", "found from", "rating", "reach at 45°", "tracked on the tour", "advice"],
            ranked.Select((e, i) => (IReadOnlyList<string>)
            [
                (i + 1).ToString(CultureInfo.InvariantCulture), e.Picture,
                e.Report.FoundShare.ToString("P0", CultureInfo.InvariantCulture),
                $"{e.Report.Rating} of 5",
                e.Report.Reach().FirstOrDefault(r => r.Elevation == 45).Distance is { } d ? $"{d:0.##} m" : "–",
                e.Report.TourTrackedShare is { } s && double.IsFinite(s) ? s.ToString("P0", CultureInfo.InvariantCulture) : "–",
                e.Report.Advice().Count.ToString(CultureInfo.InvariantCulture),
            ]));
        foreach (var e in ranked)
            page.Link($"{e.ReportFolderName}/report.html", $"report of {e.Picture}");
        return page;
    }
}
