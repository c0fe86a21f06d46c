/*
 * Gives a test a running recognition service with known contents. StartAsync makes a temp folder,
 * fills a target database in it, draws random keys and starts the service on both; the private
 * constructor only keeps the results. Tests reach the service through Url and Credentials, and
 * compare its answers with IdsByName. The static View, Uniform and Frame make camera frames and
 * need no running service. Disposing stops the service and removes the folder.
 */
using ArView.Ar.Cloud;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Media.Camera;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Ar.Tests.Support;

/// <summary>The real recognition service on loopback, over a temp database of a few generated posters.</summary>
public sealed class RealService : IAsyncDisposable
{
    private RealService(string folder, string db, ServiceKeys keys, RunningRecognitionService service, Dictionary<string, string> ids)
    {
        Folder = folder;
        DatabasePath = db;
        Keys = keys;
        Service = service;
        IdsByName = ids;
    }

    public string Folder { get; }
    public string DatabasePath { get; }
    public ServiceKeys Keys { get; }
    public RunningRecognitionService Service { get; }
    public IReadOnlyDictionary<string, string> IdsByName { get; }
    public Uri Url => Service.BaseUrl;
    public CloudCredentials Credentials => new(Keys.Client.AccessKey, Keys.Client.SecretKey);

    /// <summary>Starts the service over the three generated posters and any <paramref name="extraTargets"/> (encoded pictures).</summary>
    public static async Task<RealService> StartAsync(int minimumProtocol = 1, IEnumerable<(string Name, byte[] Picture, double Width)>? extraTargets = null)
    {
        // The random suffix keeps test runs that overlap in time from sharing a database.
        string folder = Path.Combine(Path.GetTempPath(), "ar-cloud-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, "targets.db");
        var ids = new Dictionary<string, string>();
        // The block closes this handle on the database before the service is started on the same
        // file.
        using (TargetDatabase database = TargetDatabase.Open(db))
        {
            // View draws its posters with the same arguments, 20 and the variant, so its frames
            // show pictures the database holds. Change the two together.
            for (int variant = 0; variant < 3; variant++)
            {
                using Mat poster = PosterGenerator.Poster(20, variant);
                // Variant 1 is stored as "poster-1", 0.3 wide, with the metadata {"n":1}.
                ids[$"poster-{variant}"] = database.Add(PosterGenerator.Png(poster), $"poster-{variant}", 0.3, $"{{\"n\":{variant}}}", true).Id;
            }
            foreach ((string name, byte[] picture, double width) in extraTargets ?? [])
                ids[name] = database.Add(picture, name, width, "{}", true).Id;
        }
        var keys = ServiceKeys.NewRandom();
        RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
        {
            DatabasePath = db,
            Keys = keys,
            MinimumProtocol = minimumProtocol,
        });
        return new RealService(folder, db, keys, service, ids);
    }

    /// <summary>
    /// The switch is written to the database file through a handle of its own, not through the
    /// running service object.
    /// </summary>
    public void Suspend(bool suspended)
    {
        using TargetDatabase db = TargetDatabase.Open(DatabasePath);
        db.Suspended = suspended;
    }

    /// <summary>A camera frame of a poster of the database (variant 0 to 2) on a desk.</summary>
    public static CameraFrame View(int variant, PosterView kind = PosterView.Perspective, int seed = 1)
    {
        using Mat poster = PosterGenerator.Poster(20, variant);
        using Mat view = PosterGenerator.View(poster, kind, seed);
        return Frame(view);
    }

    /// <summary>
    /// One grey level throughout leaves no texture, hence nothing to recognise.
    /// </summary>
    public static CameraFrame Uniform(byte level)
    {
        using var img = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(level));
        return Frame(img);
    }

    /// <summary>A BGR picture as the camera frame a 45° lens would give.</summary>
    public static CameraFrame Frame(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        // A single block copy is enough because CvtColor allocates a fresh Mat, whose rows follow
        // each other without padding.
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return new CameraFrame(rgba.Width, rgba.Height, bytes, 0, CameraIntrinsics.FromVerticalFov(rgba.Width, rgba.Height, 45));
    }

    public async ValueTask DisposeAsync()
    {
        // The service must stop before the folder goes, since it works on the database inside. If
        // a file is still held, the IOException is swallowed: a leftover temp folder should not
        // fail a test.
        await Service.StopAsync();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
