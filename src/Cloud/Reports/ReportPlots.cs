using ScottPlot;

namespace ArView.Cloud.Reports;

/// <summary>The plots of the reach and session reports, as PNG pictures.</summary>
public static class ReportPlots
{
    public const int Width = 720;
    public const int Height = 400;

    /// <summary>
    /// Seconds to recognition per elevation (rows) and distance (columns); NaN where it was never found,
    /// drawn grey and labelled "not found". <paramref name="labels"/> is written in each cell.
    /// </summary>
    public static byte[] RecognitionHeatmap(IReadOnlyList<double> elevations, IReadOnlyList<double> distances,
        double[,] seconds, string[,] labels, double limitSeconds, int sides)
    {
        var plot = new Plot();
        int rows = elevations.Count, columns = distances.Count;
        // The heat map's first row is drawn at the top: the highest elevation goes there.
        var flipped = new double[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                flipped[rows - 1 - r, c] = seconds[r, c];
        bool anyFound = false;
        foreach (double v in flipped) anyFound |= !double.IsNaN(v);
        if (anyFound)
        {
            var map = plot.Add.Heatmap(flipped);
            map.ManualRange = new ScottPlot.Range(0, limitSeconds);
            map.Colormap = new ScottPlot.Colormaps.Turbo();
            map.NaNCellColor = Colors.LightGray;
            map.Position = new CoordinateRect(-0.5, columns - 0.5, -0.5, rows - 0.5);
            var bar = plot.Add.ColorBar(map);
            bar.Label = "seconds to recognition";
        }
        else
        {
            // The heat map cannot scale colours without a single value: a grid found nowhere is drawn grey by hand.
            var grey = plot.Add.Rectangle(-0.5, columns - 0.5, -0.5, rows - 0.5);
            grey.FillColor = Colors.LightGray;
            grey.LineWidth = 0;
        }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var text = plot.Add.Text(labels[r, c], c, r);
                text.LabelFontSize = 13;
                text.LabelAlignment = Alignment.MiddleCenter;
                text.LabelFontColor = double.IsNaN(seconds[r, c]) ? Colors.DarkRed : Colors.Black;
                text.LabelBackgroundColor = Colors.White.WithAlpha(0.6);
            }
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, columns).Select(i => (double)i).ToArray(),
            distances.Select(d => $"{d:0.##} m").ToArray());
        plot.Axes.Left.SetTicks(Enumerable.Range(0, rows).Select(i => (double)i).ToArray(),
            elevations.Select(e => $"{e:0}°").ToArray());
        plot.XLabel("distance from the picture");
        plot.YLabel("elevation above the picture");
        plot.Title($"Time to recognition (slowest side; n/{sides} = sides found)");
        plot.Axes.SetLimits(-0.5, columns - 0.5, -0.5, rows - 0.5);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>Tracking error and tracked share along a tour or a session; errors are skipped where the truth is not known.</summary>
    public static byte[] Tracking(PoseLogFigures figures, string title)
    {
        var plot = new Plot();
        double start = figures.Frames.Count > 0 ? figures.Frames[0].Time : 0;
        var errors = figures.Frames.Where(f => f.PositionError is not null).ToList();
        if (errors.Count > 0)
        {
            var points = plot.Add.ScatterPoints(errors.Select(f => f.Time - start).ToArray(), errors.Select(f => 100 * f.PositionError!.Value).ToArray());
            points.LegendText = "position error (% of distance)";
            points.MarkerSize = 3;
        }
        var share = figures.TrackedShareOverTime(1.0);
        if (share.Count > 0)
        {
            var line = plot.Add.ScatterLine(share.Select(s => s.Time).ToArray(), share.Select(s => 100 * s.Share).ToArray());
            line.LegendText = "frames tracked per second (%)";
            line.LineWidth = 2;
            line.Axes.YAxis = plot.Axes.Right;
            plot.Axes.Right.Label.Text = "tracked (%)";
            plot.Axes.Right.Min = 0;
            plot.Axes.Right.Max = 105;
        }
        plot.XLabel("seconds");
        plot.YLabel("position error (%)");
        plot.Title(title);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>A series over time, with labelled events as vertical lines.</summary>
    public static byte[] Series(string title, string yLabel, IReadOnlyList<(double Time, double Value)> points,
        IEnumerable<(double Time, string Name)>? events = null)
    {
        var plot = new Plot();
        if (points.Count > 0)
        {
            var line = plot.Add.ScatterLine(points.Select(p => p.Time).ToArray(), points.Select(p => p.Value).ToArray());
            line.LineWidth = 1.5f;
        }
        var palette = new ScottPlot.Palettes.Category10();
        var names = new List<string>();
        foreach (var (time, name) in events ?? [])
        {
            int index = names.IndexOf(name);
            bool first = index < 0;
            if (first)
            {
                names.Add(name);
                index = names.Count - 1;
            }
            var v = plot.Add.VerticalLine(time, 1.5f, palette.GetColor(index));
            v.LinePattern = LinePattern.Dashed;
            if (first) v.LegendText = name;
        }
        plot.XLabel("seconds");
        plot.YLabel(yLabel);
        plot.Title(title);
        if (names.Count > 0) plot.ShowLegend(Alignment.UpperRight);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }
}
