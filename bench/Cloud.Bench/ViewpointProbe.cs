/*
 * Fills a fresh target database with the demo posters and the distractors, loads it into an
 * in-process index and closes it; the grid loop then works on that index alone. Each cell renders
 * every demo poster from four azimuths, passes the view through JPEG and compares the id
 * recognised with the id the database gave that poster. Counts start again for each cell, while
 * the recognition times gather over the whole run for the closing percentiles.
 */
using System.Diagnostics;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// Recognition across viewpoints, in process: the demo posters (0.2 m wide) seen by a pinhole camera like
/// the virtual one (640 × 480, 45° vertical field) from each elevation and distance of a grid, from four
/// sides, blurred and noisy, against an index of the demo posters and generated ones. Prints the share
/// recognised per cell and the recognition time; a quick stand-in for bench/reco-viewpoints.sh.
/// </summary>
internal static class ViewpointProbe
{
    /// <summary>
    /// A null grid array selects the default elevations or distances. The return value is 0
    /// whatever the shares are, so results are read from the log.
    /// </summary>
    public static int Run(int distractors, string assets, string folder, TextWriter log, int[]? elevationsWanted = null, double[]? distancesWanted = null)
    {
        Directory.CreateDirectory(folder);
        var index = BenchIndex.Create();
        string db = Path.Combine(folder, $"viewpoints-{distractors}.db");
        // Targets left by an earlier run with the same distractor count would otherwise join this
        // run's index.
        if (File.Exists(db))
            File.Delete(db);
        var demo = new List<(string Id, Mat Poster)>();
        var clock = Stopwatch.StartNew();
        using (TargetDatabase database = TargetDatabase.Open(db))
        {
            foreach (string name in new[] { "poster1", "poster2", "poster3" })
            {
                byte[] png = File.ReadAllBytes(Path.Combine(assets, "posters", name + ".png"));
                // The returned id is the expected answer for every view of this poster; the
                // decoded picture is kept for rendering until the end of the run.
                demo.Add((database.Add(png, name, 0.2, "{}", true).Id, Cv2.ImDecode(png, ImreadModes.Color)));
            }
            // Each i gives its own pair of generator arguments, for example 7 gives 1 and 3. Add
            // is called from several threads at once, so insertion order can vary.
            Parallel.For(0, distractors, i =>
            {
                using Mat poster = PosterGenerator.Poster(i / 4, i % 4);
                database.Add(PosterGenerator.Jpeg(poster, 92), $"poster-{i / 4}-{i % 4}", 0.21, "{}", true);
            });
            log.WriteLine($"added {distractors + 3} targets in {clock.Elapsed.TotalSeconds:F1} s");
            index.Add(database.LoadForIndex());
        }
        int[] elevations = elevationsWanted ?? [20, 30, 40, 45, 50, 60, 70, 80, 90];
        double[] distances = distancesWanted ?? [0.4, 0.6, 0.8, 1.0, 1.2, 1.3, 1.4, 1.6];
        double[] azimuths = [0, 90, 180, 270];
        var times = new List<double>();
        log.WriteLine("share recognised (and shortlisted) of " + azimuths.Length * demo.Count + " views per cell");
        log.WriteLine("| distance \\ elevation | " + string.Join(" | ", elevations.Select(e => $"{e}°")) + " |");
        foreach (double distance in distances)
        {
            var cells = new List<string>();
            foreach (int elevation in elevations)
            {
                int hits = 0, all = 0, listed = 0;
                // The seed depends only on the cell (45° at 1.0 m gives 45100), so leaving out
                // other cells does not change its random sequence. The cell's views share r, so
                // their order matters.
                var r = new Random(elevation * 1000 + (int)(distance * 100));
                foreach ((string id, Mat poster) in demo)
                {
                    foreach (double azimuth in azimuths)
                    {
                        using Mat view = PosterGenerator.CameraView(poster, 0.2, elevation, azimuth, distance, r, blur: 0.6, noise: 2.5);
                        using var gray = new Mat();
                        Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
                        byte[] jpeg = PosterGenerator.Jpeg(gray, 85);
                        if (azimuth == 0 && id == demo[0].Id)
                            Cv2.ImWrite(Path.Combine(folder, $"view-e{elevation}-d{distance:F1}.png"), gray);
                        using Mat frame = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
                        // Only Recognize is timed; rendering and JPEG work stay outside.
                        var t = Stopwatch.StartNew();
                        RecognitionOutcome o = index.Recognize(frame);
                        times.Add(t.Elapsed.TotalMilliseconds);
                        // No target and a wrong target both count as misses.
                        hits += o.Target?.Id == id ? 1 : 0;
                        listed += o.Shortlist.Contains(id) ? 1 : 0;
                        all++;
                    }
                }
                // Integer division rounds down: 11 hits of 12 print as 91%.
                cells.Add($"{100 * hits / all}% ({100 * listed / all})");
            }
            log.WriteLine($"| {distance:F1} m | " + string.Join(" | ", cells) + " |");
        }
        log.WriteLine($"recognition p50 {LatencyBench.Percentile(times, 0.5):F1} ms, p95 {LatencyBench.Percentile(times, 0.95):F1} ms");
        foreach ((_, Mat poster) in demo)
            poster.Dispose();
        return 0;
    }
}
