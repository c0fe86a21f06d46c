/*
 * Runs arcloud as a separate process, sends it calls it should accept and refuse, stops it and
 * then searches everything it wrote on both streams. The first test collects the secrets while the
 * calls go out: the signatures sent and those the service would work out to compare, to which the
 * four keys are added at the end. The second sends a target name shaped like a log line and checks
 * that no such line appears. In both, StopAsync comes before Output is searched, because only then
 * have the streams been read to their end.
 */
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// What "arcloud serve" writes itself, on standard output and standard error, while it serves signed calls it
/// accepts and refuses: never a key, nor a signature a client sent, nor one the service worked out to compare.
/// </summary>
public sealed class ServeLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per case, so each key source works with its own TempFolder
    /// object, disposed when the case ends.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> KeySources => new() { "config file", "environment" };

    [Theory]
    [MemberData(nameof(KeySources))]
    public async Task The_service_output_holds_no_key_and_no_signature_of_the_calls_it_served(string source)
    {
        ServiceKeys keys;
        // Port 0 lets the system choose a free port; the address really used is read from the
        // program's listening line and ends up in service.Url.
        List<string> args = ["--db", _folder.File("targets.db"), "--urls", "http://127.0.0.1:0"];
        // Stays null when the keys come from the config file. Arcloud.Start removes inherited key
        // variables, so just one source supplies the keys in either case.
        Dictionary<string, string>? environment = null;
        if (source == "config file")
        {
            string config = _folder.File("keys.json");
            keys = KeyConfig.WriteNewConfig(config);
            args.AddRange(["--config", config]);
        }
        else
        {
            keys = ServiceKeys.NewRandom();
            environment = new()
            {
                [KeyConfig.AccessKeyVariable] = keys.Client.AccessKey,
                [KeyConfig.SecretKeyVariable] = keys.Client.SecretKey,
                [KeyConfig.ServerAccessKeyVariable] = keys.Server.AccessKey,
                [KeyConfig.ServerSecretKeyVariable] = keys.Server.SecretKey,
            };
        }
        // If an assertion fails before StopAsync, disposal kills the process, so no service is
        // left running.
        await using Arcloud.LoggedService service = await Arcloud.ServeLoggedAsync(args, environment);
        using var http = new HttpClient { BaseAddress = service.Url };

        using Mat poster = PosterGenerator.Poster(3, 0);
        byte[] upload = JsonSerializer.SerializeToUtf8Bytes(
            new AddTargetRequest("poster", 0.3, "meta", true, Convert.ToBase64String(PosterGenerator.Png(poster))), ServiceHarness.Json);
        byte[] view = ServiceHarness.ViewJpeg(3, 0, PosterView.Perspective, 1);
        // One time for all calls. It lies inside the accepted window, so only the call moved 20
        // minutes back is refused for its date.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        var add = new SignedRequest("POST", CloudProtocol.TargetsPath, upload, "application/json", now, keys.Server);
        var query = new SignedRequest("POST", CloudProtocol.QueryPath, view, "image/jpeg", now, keys.Client);
        // A copy, because view is also the body of the other queries. XOR with 1 is sure to change
        // the byte, while the signature still covers the unchanged body.
        byte[] changed = [.. view];
        changed[^100] ^= 1;
        (string Call, SignedRequest Request, int Status)[] calls =
        [
            ("add", add, 201),
            ("list", new("GET", CloudProtocol.TargetsPath, [], "", now, keys.Server), 200),
            ("handshake", new("GET", CloudProtocol.HandshakePath, [], "", now, keys.Client), 200),
            ("query", query, 200),
            ("query with a wrong secret key", query with { Keys = new CloudKeys(keys.Client.AccessKey, CloudKeys.NewKey()) }, 401),
            ("query signed with the server pair", query with { Keys = keys.Server }, 401),
            ("query with a body byte changed", query with { SendBody = changed }, 401),
            ("query dated 20 minutes back", query with { Date = now.AddMinutes(-20) }, 403),
            ("query of an older protocol", query with { Protocol = 0 }, 426),
            ("add signed with the client pair", add with { Keys = keys.Client }, 401),
        ];

        // What names the secret in a failure message; Text is what the output is searched for.
        var secrets = new List<(string What, string Text)>();
        string? id = null;
        // The add comes first and its id is kept, since the delete after the loop and the log
        // checks need it.
        foreach ((string call, SignedRequest request, int status) in calls)
        {
            using HttpRequestMessage message = request.Build();
            string authorization = message.Headers.GetValues("Authorization").Single();
            // The header reads "AR accessKey:signature", so everything after the first colon is
            // the signature.
            secrets.Add(($"the signature sent with the {call}", authorization[(authorization.IndexOf(':') + 1)..]));
            // For a refused call the signature sent and the one the service expects differ, and
            // either could be logged, so both are collected.
            secrets.AddRange(SignaturesOf(request, keys).Select(s => ($"a signature the {call} would need", s)));
            using HttpResponseMessage response = await http.SendAsync(message);
            // A call that met another outcome than planned would leave that path of the service's
            // logging untested, so the status is checked for each, with the body in the message.
            Assert.True(status == (int)response.StatusCode, $"{call}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            if (call == "add")
                id = JsonSerializer.Deserialize<TargetResponse>(await response.Content.ReadAsStringAsync(), ServiceHarness.Json)!.Target.Id;
        }
        // A client that puts its secret key where the signature goes.
        using (var misplaced = new HttpRequestMessage(HttpMethod.Get, CloudProtocol.TargetsPath))
        {
            misplaced.Headers.TryAddWithoutValidation("Date", RequestSigner.FormatDate(now));
            // The access key is a real one, so the call is refused for what stands in the
            // signature's place. The secret key needs no entry in secrets, because the key check
            // below searches for it.
            misplaced.Headers.TryAddWithoutValidation("Authorization", $"AR {keys.Server.AccessKey}:{keys.Server.SecretKey}");
            misplaced.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, "1");
            using HttpResponseMessage response = await http.SendAsync(misplaced);
            Assert.Equal(401, (int)response.StatusCode);
        }
        var remove = new SignedRequest("DELETE", CloudProtocol.TargetPath(id!), [], "", now, keys.Server);
        using (HttpRequestMessage message = remove.Build())
        {
            // SignaturesOf includes the key this call is signed with, so the signature sent is
            // covered without reading the header.
            secrets.AddRange(SignaturesOf(remove, keys).Select(s => ("a signature the remove would need", s)));
            using HttpResponseMessage response = await http.SendAsync(message);
            Assert.Equal(204, (int)response.StatusCode);
        }

        // Waits for the process and both its streams to end; output read earlier could lack the
        // last lines.
        await service.StopAsync();
        string output = service.Output;
        // The output was read to its end: the log of the calls is there.
        Assert.Contains($"added target {id}", output);
        Assert.Contains($"removed target {id}", output);
        // Each key is searched in overlapping pieces, so a shortened or partly masked key is found
        // too. A key of 32 characters, for example, would give 21 pieces, starting at 0 to 20.
        foreach ((string which, string key) in new[]
                 {
                     ("client access key", keys.Client.AccessKey), ("client secret key", keys.Client.SecretKey),
                     ("server access key", keys.Server.AccessKey), ("server secret key", keys.Server.SecretKey),
                 })
        {
            // Any 12 characters of a key in a row count as a leak; a chance match with other hex is about 1e-12.
            for (int i = 0; i + 12 <= key.Length; i++)
                Assert.False(output.Contains(key.Substring(i, 12), StringComparison.OrdinalIgnoreCase),
                    $"the {which} (from the {source}) is in the output:\n{output}");
        }
        // Signatures are searched whole. Ignoring case lets the upper-case hex from SignaturesOf
        // match lower-case hex in the output.
        foreach ((string what, string text) in secrets)
            Assert.False(output.Contains(text, StringComparison.OrdinalIgnoreCase), $"{what} is in the output:\n{output}");
    }

    [Fact]
    public async Task A_target_name_with_line_breaks_and_controls_is_refused_and_forges_no_log_line()
    {
        string config = _folder.File("keys.json");
        ServiceKeys keys = KeyConfig.WriteNewConfig(config);
        await using Arcloud.LoggedService service = await Arcloud.ServeLoggedAsync(
            ["--db", _folder.File("targets.db"), "--urls", "http://127.0.0.1:0", "--config", config]);
        using var http = new HttpClient { BaseAddress = service.Url };
        using Mat poster = PosterGenerator.Poster(3, 0);
        // Holds a line break followed by text shaped like a log entry, then a NUL and the Unicode
        // line separator U+2028.
        const string name = "harbour\r\n12:00:00 info: arcloud[0] removed target 0000\0 \u2028end";
        byte[] upload = JsonSerializer.SerializeToUtf8Bytes(
            new AddTargetRequest(name, 0.3, "meta", true, Convert.ToBase64String(PosterGenerator.Png(poster))), ServiceHarness.Json);

        using HttpResponseMessage response = await http.SendAsync(
            new SignedRequest("POST", CloudProtocol.TargetsPath, upload, "application/json", DateTimeOffset.UtcNow, keys.Server).Build());
        Assert.Equal(400, (int)response.StatusCode);
        // The position counts from 1: "harbour" takes 1 to 7, so the carriage return is at 8.
        Assert.Contains("U+000D at 8", await response.Content.ReadAsStringAsync());
        await service.StopAsync();

        string[] lines = service.Output.Split('\n');
        // Had the name been written as sent, its line break would put the forged text at the start
        // of a line of its own.
        Assert.DoesNotContain(lines, l => l.StartsWith("12:00:00", StringComparison.Ordinal));
        Assert.DoesNotContain('\0', service.Output);
        using TargetDatabase db = TargetDatabase.Open(_folder.File("targets.db"));
        // The service has ended by now, so this reads what it left in the database file.
        Assert.Empty(db.List());
    }

    /// <summary>The signatures, base64 and hex, that the call as sent would carry with either secret key.</summary>
    private static IEnumerable<string> SignaturesOf(SignedRequest r, ServiceKeys keys)
    {
        // Each Send value, where set, replaces the signed one, which gives the text the service
        // would build from the request as it arrives. SendMethod is unset when empty, the others
        // when null.
        string toSign = RequestSigner.StringToSign(r.SendMethod.Length > 0 ? r.SendMethod : r.Method, r.SendBody ?? r.Body,
            r.SendContentType ?? r.ContentType, r.SendDate ?? RequestSigner.FormatDate(r.Date), r.SendPath ?? r.Path);
        // The request's own key is added because the call with a wrong secret key uses one that
        // belongs to neither pair. In the other calls it repeats one of the two, which does no
        // harm.
        foreach (string secret in new[] { keys.Client.SecretKey, keys.Server.SecretKey, r.Keys.SecretKey })
        {
            byte[] signature = RequestSigner.Sign(secret, toSign);
            // Both encodings are given, since a log could show the signature bytes in either form.
            yield return Convert.ToBase64String(signature);
            yield return Convert.ToHexString(signature);
        }
    }
}
