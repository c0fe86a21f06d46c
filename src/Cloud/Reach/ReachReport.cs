/*
 * Derives the figures of a check from the picture's analysis, the measured cells, the tour and the
 * look-alikes, and renders them as JSON and HTML. The constructor only stores its inputs; shares,
 * reach, advice and the heatmap are computed anew on each call, so both outputs rest on the same
 * data. Found decides what counts as a success, and FoundShare, Reach, ToJson and Heatmap build on
 * it. Save writes both files, while ReachSummary reads the figures directly to rank several
 * reports.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Cloud.Reports;

namespace ArView.Cloud.Reach;

/// <summary>The figures of one check, and its two files: report.json for programs, report.html for people.</summary>
internal sealed class ReachReport
{
    private readonly TargetCheck.Options options;
    private readonly PictureAnalysis picture;
    private readonly ReachMeasurement.Result measured;
    /// <summary>
    /// The id that a cell's FoundId must equal to count as this picture; a recognition under
    /// another id counts as confusion.
    /// </summary>
    private readonly string targetId;
    /// <summary>
    /// Null when there is no tour to report: the JSON then holds a null tour and the page leaves
    /// the section out.
    /// </summary>
    private readonly PoseLogFigures? tour;
    private readonly IReadOnlyList<LookAlikes.Match> lookAlikes;
    private readonly double checkSeconds;

    public ReachReport(TargetCheck.Options options, PictureAnalysis picture, ReachMeasurement.Result measured, string targetId,
        PoseLogFigures? tour, IReadOnlyList<LookAlikes.Match> lookAlikes, double checkSeconds)
    {
        this.options = options;
        this.picture = picture;
        this.measured = measured;
        this.targetId = targetId;
        this.tour = tour;
        this.lookAlikes = lookAlikes;
        this.checkSeconds = checkSeconds;
    }

    public ReachGrid Grid => options.Grid;

    public int Rating => picture.Rating;

    public double CheckSeconds => checkSeconds;

    /// <summary>Tracked share on the tour; null without one.</summary>
    public double? TourTrackedShare => tour?.TrackedShare;

    /// <summary>
    /// A cell with 1.2 s and another target's id is not found, although something was recognised
    /// there.
    /// </summary>
    private bool Found(ReachMeasurement.Cell c) => c.Seconds is not null && c.FoundId == targetId;

    /// <summary>Share of the grid's viewpoints from which the picture itself was found.</summary>
    public double FoundShare => measured.Cells.Count == 0 ? 0 : measured.Cells.Count(Found) / (double)measured.Cells.Count;

    /// <summary>Per elevation, the farthest distance of the grid from which it was found from every side; null for none.</summary>
    public IReadOnlyList<(double Elevation, double? Distance)> Reach() =>
        Grid.Elevations.Select(e => (e, (double?)Grid.Distances.Where(d => Grid.Azimuths.All(a => Cell(e, d, a) is { } c && Found(c)))
            .Cast<double?>().DefaultIfEmpty(null).Max())).ToList();

    /// <summary>
    /// Compares doubles exactly, which works only while the viewer returns the grid's numbers
    /// unchanged. A viewpoint absent from the results gives null, which Reach and Heatmap treat as
    /// not found.
    /// </summary>
    private ReachMeasurement.Cell? Cell(double e, double d, double a) =>
        measured.Cells.FirstOrDefault(c => c.Elevation == e && c.Distance == d && c.Azimuth == a);

    /// <summary>
    /// Starts from a copy of the picture's own advice, so adding the measured findings leaves
    /// PictureAnalysis unchanged.
    /// </summary>
    public IReadOnlyList<string> Advice()
    {
        var advice = new List<string>(picture.Advice);
        // FoundShare is 0 for an empty measurement, so the count is checked first to avoid advice
        // based on nothing. A picture below the feature floor is left out because its own advice
        // already names that cause. With 60 of 144 viewpoints found the share is about 0.42 and
        // the advice is added.
        if (measured.Cells.Count > 0 && FoundShare < 0.5 && picture.FeatureCount >= PictureAnalysis.TooFewFeatures)
            advice.Add($"found from only {FoundShare:P0} of the viewpoints: print it larger, or add detail that stays visible from afar (large shapes with strong contrast)");
        // Weaker resemblances stay in the look-alike table but give no advice.
        foreach (var m in lookAlikes.Where(m => m.WouldBeRecognised))
            advice.Add($"it looks like the existing target \"{m.Name}\": the service may take one for the other; make them differ more");
        int confused = measured.Cells.Count(c => c.Seconds is not null && c.FoundId != targetId);
        if (confused > 0)
            advice.Add($"from {confused} viewpoints another target was found instead of this picture");
        return advice;
    }

    /// <summary>
    /// A cell where another target was recognised gets found false and seconds null, with that
    /// target's id in found_other; its time is not written, so it cannot be read as a success.
    /// </summary>
    public JsonObject ToJson()
    {
        var cells = new JsonArray();
        foreach (var c in measured.Cells)
            cells.Add(new JsonObject
            {
                ["elevation"] = c.Elevation,
                ["distance"] = c.Distance,
                ["azimuth"] = c.Azimuth,
                ["side"] = ReachGrid.SideName(c.Azimuth),
                ["found"] = Found(c),
                ["seconds"] = Found(c) ? c.Seconds : null,
                ["queries"] = c.Queries,
                ["found_other"] = c.Seconds is not null && c.FoundId != targetId ? c.FoundId : null,
            });
        // The regions are listed row by row from the top left, matching the indexing of CellCounts
        // and ThinCells.
        var regions = new JsonArray();
        for (int r = 0; r < PictureAnalysis.Thirds; r++)
            for (int col = 0; col < PictureAnalysis.Thirds; col++)
                regions.Add(new JsonObject { ["row"] = r, ["column"] = col, ["features"] = picture.CellCounts[r, col], ["too_few"] = picture.ThinCells[r, col] });
        // The printed height follows from the pixel proportions: 0.3 m wide at 1200 × 800 pixels
        // gives 0.3 × 800 / 1200 = 0.2 m. Width is a double, so the division keeps its fraction.
        return new JsonObject
        {
            ["image"] = Path.GetFullPath(options.Image),
            ["width_m"] = options.Width,
            ["height_m"] = Math.Round(options.Width * picture.ImageHeight / picture.ImageWidth, 4),
            ["rating"] = picture.Rating,
            ["features"] = picture.FeatureCount,
            ["grid"] = new JsonObject
            {
                ["distances"] = new JsonArray(Grid.Distances.Select(d => (JsonNode)d).ToArray()),
                ["elevations"] = new JsonArray(Grid.Elevations.Select(e => (JsonNode)e).ToArray()),
                ["azimuths"] = new JsonArray(Grid.Azimuths.Select(a => (JsonNode)a).ToArray()),
                ["limit_seconds"] = Grid.LimitSeconds,
                ["cells"] = cells,
            },
            ["found_share"] = Math.Round(FoundShare, 4),
            ["reach"] = new JsonArray(Reach().Select(r => (JsonNode)new JsonObject { ["elevation"] = r.Elevation, ["distance_m"] = r.Distance }).ToArray()),
            ["tour"] = tour is null ? null : new JsonObject
            {
                ["seconds"] = options.TourSeconds,
                ["frames"] = tour.Frames.Count,
                ["tracked_share"] = Finite(tour.TrackedShare),
                ["median_position_error"] = Finite(tour.MedianPositionError),
                ["median_rotation_error_deg"] = Finite(tour.MedianRotationError),
                ["found_seconds"] = measured.TourFoundSeconds,
            },
            ["regions"] = regions,
            ["advice"] = new JsonArray(Advice().Select(a => (JsonNode)a).ToArray()),
            ["look_alikes"] = new JsonArray(lookAlikes.Select(m => (JsonNode)new JsonObject
            {
                // A negative count means that the source gave none, as ServiceLookAlikes does with
                // -1, and is written as null.
                ["id"] = m.Id, ["name"] = m.Name, ["inliers"] = m.Inliers >= 0 ? m.Inliers : null, ["would_be_recognised"] = m.WouldBeRecognised,
            }).ToArray()),
            ["check_seconds"] = Math.Round(checkSeconds, 1),
        };
    }

    /// <summary>
    /// JSON has no NaN or infinity, and the serializer rejects them by default, so such figures
    /// become null. Others keep five decimals: 0.123456 becomes 0.12346.
    /// </summary>
    private static double? Finite(double v) => double.IsFinite(v) ? Math.Round(v, 5) : null;

    /// <summary>
    /// Draws one square per elevation and distance, merging the sides. Unlike Reach, it shows a
    /// time as soon as one side succeeded, and the label tells how many did.
    /// </summary>
    public byte[] Heatmap()
    {
        int rows = Grid.Elevations.Count, columns = Grid.Distances.Count;
        var seconds = new double[rows, columns];
        var labels = new string[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var found = Grid.Azimuths.Select(a => Cell(Grid.Elevations[r], Grid.Distances[c], a)).Where(x => x is not null && Found(x)).ToList();
                // The slowest successful side stands for the square: 0.8, 1.1 and 2.4 s from three
                // of four sides give 2.4 and the label "2.40 s" over "3/4". NaN marks a square
                // with no success.
                seconds[r, c] = found.Count == 0 ? double.NaN : found.Max(x => x!.Seconds!.Value);
                labels[r, c] = found.Count == 0 ? "not found" : $"{seconds[r, c]:0.00} s\n{found.Count}/{Grid.Azimuths.Count}";
            }
        return ReportPlots.RecognitionHeatmap(Grid.Elevations, Grid.Distances, seconds, labels, Grid.LimitSeconds, Grid.Azimuths.Count);
    }

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        // Both are made before either is written: a failure leaves no report of one kind beside a stale one of the other.
        byte[] json = Encoding.UTF8.GetBytes(ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        byte[] html = Encoding.UTF8.GetBytes(ToHtml().ToString());
        Files.WriteWhole(Path.Combine(folder, "report.json"), json);
        // ReachSummary links to this exact file name, so the two must change together.
        Files.WriteWhole(Path.Combine(folder, "report.html"), html);
    }

    /// <summary>
    /// Builds the page in reading order; advice, tour and look-alikes appear only when there is
    /// something to say about them.
    /// </summary>
    public HtmlPage ToHtml()
    {
        string name = options.ExistingName ?? Path.GetFileName(options.Image);
        var page = new HtmlPage($"Reach of {name}");
        // A rating of 4 gives four filled stars and one empty. The rating must lie between 0 and
        // 5, as a negative repeat count throws.
        page.Paragraph($"{new string('★', picture.Rating)}{new string('☆', 5 - picture.Rating)}  rating {picture.Rating} of 5", "stars");
        page.Paragraph(string.Create(CultureInfo.InvariantCulture,
            $"Printed {options.Width:0.###} m wide; {picture.FeatureCount} features; found from {FoundShare:P0} of {measured.Cells.Count} viewpoints ({Grid.Azimuths.Count} sides, {Grid.LimitSeconds:0.#} s allowed each). The check took {checkSeconds:0} s."));
        var advice = Advice();
        if (advice.Count > 0)
        {
            page.Heading("Advice");
            foreach (string a in advice) page.Paragraph(a, "advice");
        }
        // Reach takes the largest distance that worked from every side, even if a nearer one
        // failed: success at 0.5 and 1.0 m but not at 0.75 m is shown as 1 m.
        page.Heading("Where a person can stand");
        page.Picture(Heatmap(), "seconds from the start of scanning to recognition, by elevation and distance");
        page.Table(["elevation", "farthest distance found from every side"],
            Reach().Select(r => (IReadOnlyList<string>)[$"{r.Elevation:0}°", r.Distance is { } d ? $"{d:0.##} m" : "not found from every side"]));
        page.Heading("Features");
        page.Picture(picture.FeaturePicture, "features the service finds (green); areas with too few shaded red", Math.Min(picture.ImageWidth, 640));
        if (tour is not null)
        {
            // Tracked share and position error are fractions and are multiplied by 100 for
            // display; the rotation error is already in degrees.
            page.Heading("Hand-held tour");
            page.Paragraph(string.Create(CultureInfo.InvariantCulture,
                $"{options.TourSeconds:0} s round the picture: tracked in {PoseLogFigures.Format(100 * tour.TrackedShare, "0.#")} % of the frames with it fully in view; median position error {PoseLogFigures.Format(100 * tour.MedianPositionError, "0.##")} % of the distance, median rotation error {PoseLogFigures.Format(tour.MedianRotationError, "0.##")}°."));
            page.Picture(ReportPlots.Tracking(tour, "Tracking along the tour"), "position error and tracked share along the tour");
        }
        // The section depends on whether a comparison was requested, not on its outcome. Otherwise
        // an empty list would claim that nothing resembles the picture when nothing had been
        // compared.
        if (options.Against is not null || options.Service is not null || options.LookAlikeStore is not null)
        {
            page.Heading("Nearest existing targets");
            if (lookAlikes.Count == 0) page.Paragraph("None of the existing targets resembles this picture.");
            else
                page.Table(["target", "id", "matching features", "taken for it"],
                    lookAlikes.Select(m => (IReadOnlyList<string>)[m.Name, m.Id, m.Inliers >= 0 ? m.Inliers.ToString(CultureInfo.InvariantCulture) : "–", m.WouldBeRecognised ? "yes" : "no"]));
        }
        return page;
    }
}
