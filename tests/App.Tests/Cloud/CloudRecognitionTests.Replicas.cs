/*
 * Tests how the viewer reads a --cloud list of several arcloud services: a comma separates
 * replicas of the same data, and a semicolon separates shard groups with different targets. Both
 * tests fill databases, start services that share one key pair, and mix in an address where
 * nothing listens. After WaitCloudReady a scan must find the poster in the clip, and the
 * unreachable replica must not surface as an error to the host.
 */
using System.Net;
using System.Net.Sockets;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cloud;

public partial class CloudRecognitionTests
{
    [Fact]
    public void Several_service_addresses_are_replicas_one_that_is_gone_is_skipped()
    {
        string folder = Paths.Results("cloud-replicas-files");
        string database = Path.Combine(folder, "targets.db");
        // The command prints the new target's id, which the found notification must repeat.
        string id = ArCloud.Run("targets", "add", "--db", database, "--image", Clips.PosterPath(1), "--name", "harbour",
            "--width", "0.2", "--metadata", "{\"n\":1}").Trim();
        var keys = ArCloud.NewKeys(folder);
        // Both services open the same database and accept the same keys, so the answer has the
        // same id and metadata whichever of them gives it.
        using var first = ArCloud.Serve(database, keys.Config);
        using var second = ArCloud.Serve(database, keys.Config);
        string gone;
        // Port 0 lets the system pick a free port. Once the listener is disposed nothing answers
        // there, which gives a local address that refuses connections.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            gone = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        }
        var environment = new Dictionary<string, string> { ["ARVIEW_ACCESS_KEY"] = keys.AccessKey, ["ARVIEW_SECRET_KEY"] = keys.SecretKey };
        // The dead address stands first in the list, so start-up too has to get past it.
        using var arview = new ViewerProcess("cloud-replicas", environment,
            ["--host", "stdio", "--camera", "file:" + Clips.OfPoster(1), "--cloud", $"{gone},{first.Url},{second.Url}"]);
        WaitCloudReady(arview);

        arview.Command("CloudRecognition", "restartScan");
        Assert.Equal(Call("onUnityTargetFound", "{\"n\":1}", id), Same(Until(arview, IsFound)[^1]));
        // With the first service stopped, the second is the sole replica left to answer the next
        // scan.
        first.Stop();
        arview.Command("CloudRecognition", "restartScan");
        var read = Until(arview, IsFound);

        Assert.Equal(Call("onUnityTargetFound", "{\"n\":1}", id), Same(read[^1]));
        // Looks at the lines since the second restartScan, when two of the three addresses were
        // dead.
        Assert.DoesNotContain(read, l => l.Contains("onUnityUpdateCloudRecoError", StringComparison.Ordinal));
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void Shard_groups_are_all_asked_and_a_target_of_the_second_shard_is_found_behind_a_gone_replica()
    {
        string folder = Paths.Results("cloud-shards-files");
        string firstShard = Path.Combine(folder, "shard-1.db");
        string secondShard = Path.Combine(folder, "shard-2.db");
        // This shard holds a different poster from the clip's, so its answer alone would find
        // nothing.
        ArCloud.Run("targets", "add", "--db", firstShard, "--image", Clips.PosterPath(1), "--name", "harbour",
            "--width", "0.2", "--metadata", "{\"n\":1}");
        string id = ArCloud.Run("targets", "add", "--db", secondShard, "--image", Clips.PosterPath(2), "--name", "market",
            "--width", "0.2", "--metadata", "{\"n\":2}").Trim();
        var keys = ArCloud.NewKeys(folder);
        using var first = ArCloud.Serve(firstShard, keys.Config);
        using var second = ArCloud.Serve(secondShard, keys.Config);
        string gone;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            gone = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        }
        var environment = new Dictionary<string, string> { ["ARVIEW_ACCESS_KEY"] = keys.AccessKey, ["ARVIEW_SECRET_KEY"] = keys.SecretKey };
        // Two groups: the first shard by itself, then the dead address and the second shard as
        // replicas of each other. The clip shows poster 2, so a find needs the second group asked
        // and its dead replica skipped.
        using var arview = new ViewerProcess("cloud-shards", environment,
            ["--host", "stdio", "--camera", "file:" + Clips.OfPoster(2), "--cloud", $"{first.Url};{gone},{second.Url}"]);
        WaitCloudReady(arview);

        arview.Command("CloudRecognition", "restartScan");
        var read = Until(arview, IsFound);

        // Metadata n = 2 and the second shard's id show which database the answer came from.
        Assert.Equal(Call("onUnityTargetFound", "{\"n\":2}", id), Same(read[^1]));
        Assert.DoesNotContain(read, l => l.Contains("onUnityUpdateCloudRecoError", StringComparison.Ordinal));
        Assert.Equal(0, arview.CloseAndWait());
    }
}
