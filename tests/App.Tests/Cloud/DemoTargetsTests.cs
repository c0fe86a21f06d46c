using ArView.App.Cloud;
using ArView.Cloud.Storage;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cloud;

/// <summary>The demo database in a data folder, made from a copy of the posters and their list.</summary>
public sealed class DemoTargetsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "arview-demo-targets-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string assets, data;

    public DemoTargetsTests()
    {
        assets = Path.Combine(root, "assets");
        data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(assets, "posters"));
        foreach (var file in Directory.GetFiles(Path.Combine(Paths.RepositoryRoot, "assets", "posters")))
            File.Copy(file, Path.Combine(assets, "posters", Path.GetFileName(file)));
    }

    private string Manifest => Path.Combine(assets, "posters", DemoTargets.ManifestName);

    private static List<(string Name, string Metadata)> Targets(string database)
    {
        using var db = TargetDatabase.Open(database);
        return db.List().Select(t => (t.Name, t.Metadata)).OrderBy(t => t.Name).ToList();
    }

    /// <summary>A target of our own in the database: it survives until the database is made again.</summary>
    private static void Mark(string database)
    {
        using var db = TargetDatabase.Open(database);
        db.Add(File.ReadAllBytes(Path.Combine(Paths.RepositoryRoot, "assets", "posters", "poster3.png")), "marker", 0.1, "{}", true);
    }

    public static TheoryData<string, Action<string>> Changes => new()
    {
        { "nothing changed: kept", _ => { } },
        { "a metadata text changed: made again", posters => File.WriteAllText(Path.Combine(posters, DemoTargets.ManifestName),
            File.ReadAllText(Path.Combine(posters, DemoTargets.ManifestName)).Replace("house.obj", "house2.obj")) },
        { "a poster's pixels changed: made again", posters => File.Copy(Path.Combine(posters, "poster3.png"), Path.Combine(posters, "poster2.png"), true) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_database_is_made_once_and_again_only_when_the_posters_or_their_list_change(string row, Action<string> change)
    {
        string database = DemoTargets.Ensure(assets, data);
        Assert.Equal(Path.Combine(data, DemoTargets.FolderName, DemoTargets.DatabaseName), database);
        var made = Targets(database);
        Assert.Equal(["poster1", "poster2", "poster3"], made.Select(t => t.Name));
        Assert.Equal("""{"kind":"obj","file":"house.obj"}""", made[1].Metadata);
        Mark(database);

        change(Path.Combine(assets, "posters"));
        Assert.Equal(database, DemoTargets.Ensure(assets, data));

        bool kept = row.EndsWith("kept", StringComparison.Ordinal);
        var now = Targets(database);
        Assert.True(kept == now.Any(t => t.Name == "marker"), row);
        Assert.Equal(kept ? 4 : 3, now.Count);
        if (row.Contains("metadata")) Assert.Equal("""{"kind":"obj","file":"house2.obj"}""", now[1].Metadata);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, DemoTargets.FolderName), "*.building-*"));
    }

    [Theory]
    [InlineData("not JSON", "{ targets: ")]
    [InlineData("no targets", """{"targets":[]}""")]
    [InlineData("a poster outside the folder", """{"targets":[{"image":"../x.png","name":"x","width":0.2,"metadata":"{}"}]}""")]
    [InlineData("a missing poster", """{"targets":[{"image":"missing.png","name":"x","width":0.2,"metadata":"{}"}]}""")]
    [InlineData("no width", """{"targets":[{"image":"poster1.png","name":"x","metadata":"{}"}]}""")]
    public void A_broken_list_is_an_error_and_leaves_the_database_that_was_made_before(string row, string manifest)
    {
        string database = DemoTargets.Ensure(assets, data);
        Mark(database);
        File.WriteAllText(Manifest, manifest);

        Assert.ThrowsAny<IOException>(() => DemoTargets.Ensure(assets, data));
        Assert.True(Targets(database).Count == 4, row);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
