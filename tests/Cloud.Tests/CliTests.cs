/*
 * Runs arcloud commands and checks their exit codes, both output streams and what they leave in
 * files, in the database or in a running service. xUnit builds a new instance for each test case,
 * so each one gets its own temporary folder with a poster picture and a database path. Results are
 * then read back by other means, such as KeyConfig, TargetDatabase or a signed HTTP query, so a
 * command's own report is not the only evidence. In the cases here, exit code 2 answers a wrong
 * combination of options and 1 a command that was understood but refused.
 */
using System.Net;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

public sealed class CliTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _db;
    private readonly string _poster;

    public CliTests()
    {
        // Only the path is set here; the database file comes into being with the first command or
        // Open call that uses it.
        _db = _folder.File("targets.db");
        _poster = _folder.File("poster.png");
        using Mat poster = PosterGenerator.Poster(5, 0);
        File.WriteAllBytes(_poster, PosterGenerator.Png(poster));
    }

    /// <summary>
    /// xUnit calls this after each test case, also when an assertion failed.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Keys_new_prints_a_fresh_pair_of_40_hex_characters_each_time()
    {
        Arcloud.Result first = await Arcloud.RunAsync(["keys", "new"]);
        Arcloud.Result second = await Arcloud.RunAsync(["keys", "new"]);

        Assert.Equal(0, first.ExitCode);
        Assert.Matches("^access key: [0-9a-f]{40}\nsecret key: [0-9a-f]{40}\n$", first.Output);
        Assert.NotEqual(first.Output, second.Output);
    }

    [Fact]
    public async Task Keys_new_writes_an_owner_only_config_and_never_overwrites_one()
    {
        string config = _folder.File("keys.json");

        Arcloud.Result written = await Arcloud.RunAsync(["keys", "new", "--write-config", config]);
        string content = File.ReadAllText(config);
        Arcloud.Result again = await Arcloud.RunAsync(["keys", "new", "--write-config", config]);

        Assert.Equal(0, written.ExitCode);
        // Equality, not a flag test: one extra permission bit fails it. File modes like this exist
        // only on Unix systems, so the test cannot run on Windows.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(config));
        // The lookup answers null for every name, so the keys can come only from the file.
        ServiceKeys keys = KeyConfig.LoadServiceKeys(config, _ => null);
        Assert.NotEqual(keys.Client.AccessKey, keys.Server.AccessKey);
        Assert.Equal(1, again.ExitCode);
        // The exit code alone would not show a file that was truncated or rewritten before the
        // command failed, so the content is compared too.
        Assert.Equal(content, File.ReadAllText(config));
        Assert.DoesNotContain(keys.Client.SecretKey, written.Output + written.Error);
    }

    [Fact]
    public async Task Keys_new_writes_plain_json_without_a_byte_order_mark_and_a_config_with_one_still_reads()
    {
        string config = _folder.File("keys.json");

        Arcloud.Result written = await Arcloud.RunAsync(["keys", "new", "--write-config", config]);

        Assert.Equal(0, written.ExitCode);
        byte[] bytes = File.ReadAllBytes(config);
        // A byte order mark would put 0xEF first.
        Assert.Equal((byte)'{', bytes[0]);
        // A strict reader, as other tools use: it takes the bytes as they are.
        var reader = new Utf8JsonReader(bytes);
        using (JsonDocument parsed = JsonDocument.ParseValue(ref reader))
            Assert.Equal(40, parsed.RootElement.GetProperty("serverSecretKey").GetString()!.Length);
        string withMark = _folder.File("keys-with-mark.json");
        // Puts the UTF-8 byte order mark before the very same bytes, so both files must load to
        // equal keys.
        File.WriteAllBytes(withMark, [0xEF, 0xBB, 0xBF, .. bytes]);
        // A newly written file gets its mode from the umask, often readable by others, and serve
        // refuses such a config.
        File.SetUnixFileMode(withMark, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        ServiceKeys plain = KeyConfig.LoadServiceKeys(config, _ => null), marked = KeyConfig.LoadServiceKeys(withMark, _ => null);
        Assert.Equal(plain.Client.SecretKey, marked.Client.SecretKey);
        Assert.Equal(plain.Server.SecretKey, marked.Server.SecretKey);
    }

    [Fact]
    public async Task Targets_add_list_and_remove_work_on_a_database_file()
    {
        // Quotes, a line break, a tab, accented punctuation and a character outside the basic
        // plane: each could be damaged by escaping or a wrong encoding between the file, the
        // command and the database.
        const string metadata = "{\"kind\":\"video\",\"file\":\"a b.mp4\"}\nzweite Zeile — «quoted» \"x\" \t 🎬";
        string metadataFile = _folder.File("meta.txt");
        File.WriteAllText(metadataFile, metadata);

        Arcloud.Result add = await Arcloud.RunAsync(["targets", "add", "--db", _db, "--image", _poster, "--name", "Poster A",
            "--width", "0.3", "--metadata-file", metadataFile]);
        string id = add.Output.Trim();
        // Adds the same picture a second time under another name, hence --keep-duplicate.
        Arcloud.Result addInactive = await Arcloud.RunAsync(["targets", "add", "--db", _db, "--image", _poster, "--name", "Poster B",
            "--width", "0.5", "--metadata", "b", "--inactive", "--keep-duplicate"]);
        Arcloud.Result list = await Arcloud.RunAsync(["targets", "list", "--db", _db]);

        Assert.Equal(0, add.ExitCode);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(0, addInactive.ExitCode);
        // Trims line feeds only, so the tabs that separate the columns stay intact.
        string[] lines = list.Output.TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        string[] a = lines[0].Split('\t');
        // The height was never passed in: 0.4 follows from the width of 0.3 and the picture's
        // proportions. Column 4 is checked apart, as a range.
        Assert.Equal(new[] { id, "Poster A", "0.3", "0.4", "active" }, new[] { a[0], a[1], a[2], a[3], a[5] });
        Assert.InRange(int.Parse(a[4]), 1, 5);
        Assert.EndsWith("\tinactive", lines[1]);
        // The block closes the database before the next command opens the same file.
        using (TargetDatabase db = TargetDatabase.Open(_db))
            Assert.Equal(metadata, db.Find(id)!.Metadata);

        Arcloud.Result remove = await Arcloud.RunAsync(["targets", "remove", "--db", _db, id]);
        Arcloud.Result removeAgain = await Arcloud.RunAsync(["targets", "remove", "--db", _db, id]);
        Assert.Equal(0, remove.ExitCode);
        Assert.Equal(1, removeAgain.ExitCode);
        Assert.Contains("no target", removeAgain.Error);
        using (TargetDatabase db = TargetDatabase.Open(_db))
            Assert.Equal(["Poster B"], db.List().Select(t => t.Name));
    }

    /// <summary>
    /// Each row holds the reason, option and value pairs, and the expected exit code. File names
    /// are bare because this static data cannot know the test's temporary folder; the test turns
    /// them into full paths.
    /// </summary>
    public static TheoryData<string, string[], int> RefusedAdds => new()
    {
        { "both metadata options", ["--metadata", "a", "--metadata-file", "meta.txt"], 2 },
        { "no metadata option", [], 2 },
        { "image that is not a picture", ["--metadata", "a", "--image", "meta.txt"], 1 },
        { "missing image file", ["--metadata", "a", "--image", "missing.png"], 1 },
        { "negative width", ["--metadata", "a", "--width", "-1"], 1 },
        { "name already taken", ["--metadata", "a", "--name", "taken"], 1 },
        { "database and service both named", ["--metadata", "a", "--service", "http://127.0.0.1:9"], 2 },
    };

    [Theory]
    [MemberData(nameof(RefusedAdds))]
    public async Task A_refused_add_explains_itself_and_stores_nothing(string why, string[] options, int exitCode)
    {
        File.WriteAllText(_folder.File("meta.txt"), "text");
        // This target gives the "name already taken" row its clash and is the one entry that must
        // remain at the end.
        await Arcloud.RunAsync(["targets", "add", "--db", _db, "--image", _poster, "--name", "taken", "--width", "0.2", "--metadata", "x"]);
        var args = new Dictionary<string, string> { ["--image"] = _poster, ["--name"] = "new", ["--width"] = "0.2" };
        var extra = new List<string>();
        // Walks the options in pairs, the second increment stepping over the value. An option with
        // a default replaces it, and others are appended: "--metadata a --width -1" changes the
        // width to -1 and adds only the metadata.
        for (int i = 0; i < options.Length; i++)
        {
            string value = i + 1 < options.Length ? options[i + 1] : "";
            value = value is "meta.txt" or "missing.png" ? _folder.File(value) : value;
            if (args.ContainsKey(options[i]))
                args[options[i]] = value;
            else
                extra.AddRange([options[i], value]);
            i++;
        }

        Arcloud.Result result = await Arcloud.RunAsync(["targets", "add", "--db", _db, .. args.SelectMany(a => new[] { a.Key, a.Value }), .. extra]);

        Assert.True(exitCode == result.ExitCode, $"{why}: exit {result.ExitCode}, {result.Error}");
        Assert.StartsWith("arcloud: ", result.Error);
        Assert.Equal("", result.Output);
        using TargetDatabase db = TargetDatabase.Open(_db);
        Assert.Equal(["taken"], db.List().Select(t => t.Name));
    }

    [Fact]
    public async Task Serve_refuses_to_start_without_keys()
    {
        // Port 0 lets the system pick a free port, so test runs do not collide.
        Arcloud.Result result = await Arcloud.RunAsync(["serve", "--db", _db, "--urls", "http://127.0.0.1:0"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no keys configured", result.Error);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead)]
    public async Task Serve_refuses_a_config_file_that_others_can_read(UnixFileMode mode)
    {
        string config = _folder.File("keys.json");
        KeyConfig.WriteNewConfig(config);
        // Loosens a valid config by one read bit, giving 0640 or 0604, so the mode is the only
        // ground for refusal.
        File.SetUnixFileMode(config, mode);

        Arcloud.Result result = await Arcloud.RunAsync(["serve", "--db", _db, "--urls", "http://127.0.0.1:0", "--config", config]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("chmod 600", result.Error);
        Assert.DoesNotContain("listening", result.Output);
    }

    [Fact]
    public async Task A_served_database_is_managed_through_the_service_with_the_server_keys()
    {
        string config = _folder.File("keys.json");
        ServiceKeys keys = KeyConfig.WriteNewConfig(config);
        (System.Diagnostics.Process serve, Uri url) = await Arcloud.ServeAsync(["--db", _db, "--urls", "http://127.0.0.1:0", "--config", config]);
        try
        {
            Arcloud.Result add = await Arcloud.RunAsync(["targets", "add", "--service", url.ToString(), "--config", config,
                "--image", _poster, "--name", "served", "--width", "0.25", "--metadata", "m"]);
            Arcloud.Result list = await Arcloud.RunAsync(["targets", "list", "--service", url.ToString(), "--config", config]);
            // The client pair is valid but belongs to the other role. Passed as the server pair
            // through the environment, without --config, it shows that the service tells the roles
            // apart.
            var wrongKeys = new Dictionary<string, string>
            {
                [KeyConfig.ServerAccessKeyVariable] = keys.Client.AccessKey,
                [KeyConfig.ServerSecretKeyVariable] = keys.Client.SecretKey,
            };
            Arcloud.Result refused = await Arcloud.RunAsync(["targets", "list", "--service", url.ToString()], wrongKeys);

            Assert.Equal(0, add.ExitCode);
            string id = add.Output.Trim();
            Assert.StartsWith(id + "\tserved\t0.25\t", list.Output);
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("AUTHORIZATION_FAILED", refused.Error);

            using var http = new HttpClient { BaseAddress = url };
            // The view is made with the same first two arguments, 5 and 0, as the stored poster,
            // and signed with the client keys, which are the ones for queries.
            var query = new SignedRequest("POST", CloudProtocol.QueryPath, ServiceHarness.ViewJpeg(5, 0, PosterView.Perspective, 3),
                "image/jpeg", DateTimeOffset.UtcNow, keys.Client);
            using HttpResponseMessage answer = await http.SendAsync(query.Build());
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            var found = await JsonSerializer.DeserializeAsync<QueryResponse>(await answer.Content.ReadAsStreamAsync(), ServiceHarness.Json);
            Assert.Equal(id, Assert.Single(found!.Results).Id);

            Arcloud.Result remove = await Arcloud.RunAsync(["targets", "remove", "--service", url.ToString(), "--config", config, id]);
            Arcloud.Result after = await Arcloud.RunAsync(["targets", "list", "--service", url.ToString(), "--config", config]);
            Assert.Equal(0, remove.ExitCode);
            Assert.Equal("", after.Output);
        }
        finally
        {
            // The service runs until it is killed. Waiting for its exit lets go of the database
            // file before Dispose gives up the folder.
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync();
            serve.Dispose();
        }
    }
}
