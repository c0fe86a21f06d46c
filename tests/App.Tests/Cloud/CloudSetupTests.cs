using ArView.App.Cli;
using ArView.App.Cloud;
using ArView.Ar.Cloud;
using ArView.Module;

namespace ArView.App.Tests.Cloud;

/// <summary>What --cloud, --targets-db and --clock-offset set up, before any window opens.</summary>
public sealed class CloudSetupTests : IDisposable
{
    [Theory]
    [InlineData("not an address", "nowhere", null, 0.0)]
    [InlineData("not http", "ftp://127.0.0.1:9/", null, 0.0)]
    [InlineData("a password in the address", "http://user:secret@127.0.0.1:9/", null, 0.0)]
    [InlineData("a password in the second of several addresses", "http://127.0.0.1:9/,http://user:secret@127.0.0.1:10/", null, 0.0)]
    [InlineData("an empty address among several", "http://127.0.0.1:9/,,http://127.0.0.1:10/", null, 0.0)]
    [InlineData("an empty shard", "http://127.0.0.1:9/;;http://127.0.0.1:10/", null, 0.0)]
    [InlineData("a trailing semicolon", "http://127.0.0.1:9/;", null, 0.0)]
    [InlineData("a password in the second shard", "http://127.0.0.1:9/;http://user:secret@127.0.0.1:10/", null, 0.0)]
    [InlineData("a database for a running service", "http://127.0.0.1:9/", "/tmp/targets.db", 0.0)]
    [InlineData("a clock offset that is not a number", "embedded", null, double.NaN)]
    public void Options_that_make_no_sense_are_usage_errors(string row, string cloud, string? database, double offset)
    {
        var setup = CloudSetup.Configure(new ViewerOptions { Cloud = cloud, TargetsDb = database, ClockOffsetSeconds = offset }, out var error);
        Assert.True(setup is null, row);
        Assert.False(string.IsNullOrEmpty(error), row);
        Assert.DoesNotContain("secret", error);
    }

    [Fact]
    public void A_running_service_gets_the_keys_from_the_settings_and_the_clock_offset()
    {
        using var setup = CloudSetup.Configure(new ViewerOptions { Cloud = "http://127.0.0.1:9/", ClockOffsetSeconds = 3600 }, out var error);
        Assert.NotNull(setup);
        Assert.Equal(new Uri("http://127.0.0.1:9/"), CloudRecognizer.DefaultConnection.ServiceUrl);
        Assert.Null(CloudRecognizer.DefaultConnection.Connector);
        Assert.Equal(TimeSpan.FromHours(1), CloudRecognizer.DefaultConnection.ClientOptions.ClockOffset);
        Assert.Equal(Environment.GetEnvironmentVariable("ARVIEW_ACCESS_KEY") ?? "", CloudRecoSettings.AccessKey);
    }

    [Fact]
    public void Several_addresses_are_the_replicas_the_queries_spread_over()
    {
        using var setup = CloudSetup.Configure(new ViewerOptions { Cloud = "http://127.0.0.1:9/, http://127.0.0.1:10/" }, out var error);
        Assert.NotNull(setup);
        Assert.Equal([new Uri("http://127.0.0.1:9/"), new Uri("http://127.0.0.1:10/")], CloudRecognizer.DefaultConnection.ServiceUrls);
    }

    [Fact]
    public void Semicolons_separate_shards_each_with_its_replicas()
    {
        using var setup = CloudSetup.Configure(new ViewerOptions { Cloud = "http://127.0.0.1:9/,http://127.0.0.1:10/; http://127.0.0.1:11/" }, out var error);
        Assert.NotNull(setup);
        IReadOnlyList<IReadOnlyList<Uri>> shards = CloudRecognizer.DefaultConnection.ShardGroups!;
        Assert.Equal([[new Uri("http://127.0.0.1:9/"), new Uri("http://127.0.0.1:10/")], [new Uri("http://127.0.0.1:11/")]],
            shards.Select(s => s.ToArray()).ToArray());
    }

    [Fact]
    public void Embedded_makes_fresh_keys_for_each_run()
    {
        using (CloudSetup.Configure(new ViewerOptions(), out _))
        {
            string first = CloudRecoSettings.AccessKey + CloudRecoSettings.SecretKey;
            Assert.True(CloudCredentials.IsKey(CloudRecoSettings.AccessKey) && CloudCredentials.IsKey(CloudRecoSettings.SecretKey));
            Assert.NotNull(CloudRecognizer.DefaultConnection.Connector);
            using (CloudSetup.Configure(new ViewerOptions(), out _))
                Assert.NotEqual(first, CloudRecoSettings.AccessKey + CloudRecoSettings.SecretKey);
        }
    }

    [Fact]
    public void The_embedded_connector_reports_a_database_it_cannot_open_as_a_database_error()
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "not a database");
        try
        {
            using var setup = CloudSetup.Configure(new ViewerOptions { TargetsDb = file }, out _);
            var connect = CloudRecognizer.DefaultConnection.Connector!;
            Assert.Throws<CloudDatabaseException>(() => connect(CancellationToken.None).GetAwaiter().GetResult());
            Assert.Equal("not a database", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    public void Dispose()
    {
        CloudRecognizer.DefaultConnection = new CloudConnection();
        CloudRecoSettings.Reset();
    }
}
