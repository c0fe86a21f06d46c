using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

public class TcpHostTests
{
    private const string Token = "s3cret-host-token-0123456789";

    private sealed class Connection : IDisposable
    {
        private readonly TcpClient client = new();
        private readonly StreamReader reader;
        private readonly Stream stream;

        public Connection(int port)
        {
            client.Connect("127.0.0.1", port);
            stream = client.GetStream();
            reader = new StreamReader(stream, new UTF8Encoding(false));
            client.ReceiveTimeout = 20000;
        }

        public void Send(string line)
        {
            try
            {
                stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
                stream.Flush();
            }
            catch (IOException)
            {
                // The viewer may already have closed a refused connection.
            }
        }

        /// <summary>The next line, or null once the viewer has closed the connection.</summary>
        public string? Next()
        {
            try
            {
                return reader.ReadLine();
            }
            catch (IOException)
            {
                return null;
            }
        }

        public string NextState()
        {
            Thread.Sleep(ViewerProcess.Settle);
            Send("""{"query":"state"}""");
            var lines = new List<string>();
            while (Next() is { } line)
            {
                if (line.StartsWith("""{"state":""", StringComparison.Ordinal)) return string.Join("\n", lines) + "\n" + line;
                // The start-up reports reach whichever connection is there when they happen.
                if (!IsStartUpReport(line)) lines.Add(line);
            }
            throw new IOException("connection closed before the state arrived");
        }

        /// <summary>The next notification other than a start-up report.</summary>
        public string? NextReport()
        {
            while (Next() is { } line)
                if (!IsStartUpReport(line)) return line;
            return null;
        }

        private static bool IsStartUpReport(string line) =>
            line is """{"call":"onUnityInitVuforiaDone","args":[]}""" or """{"call":"onARCameraStarted","args":[]}"""
                or """{"call":"onUnityInitCloudRecoDone","args":[]}""";

        public void Dispose() => client.Dispose();
    }

    private static int WaitForPort(ViewerProcess arview)
    {
        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while (DateTime.UtcNow < deadline)
        {
            var match = Regex.Match(arview.StandardError, @"waiting for a connection on 127\.0\.0\.1:(\d+)");
            if (match.Success) return int.Parse(match.Groups[1].Value);
            if (arview.Process.HasExited) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException("arview did not start listening:\n" + arview.StandardError);
    }

    [Fact]
    public void Only_a_connection_with_the_right_token_reaches_the_module_and_the_next_one_takes_over()
    {
        using var arview = new ViewerProcess("tcp-token", new Dictionary<string, string> { ["ARVIEW_HOST_TOKEN"] = Token },
            "--host", "tcp:127.0.0.1:0");
        int port = WaitForPort(arview);

        (string First, string Reason)[] refusals =
        [
            ("""{"token":"wrong"}""", "wrong token"),
            ("""{"to":"MessageCenter","op":"onLoadPicture","arg":"/missing/a.png"}""", "malformed token line: the first line must be {\"token\":\"...\"}"),
            ("hello", "malformed token line: the first line must be {\"token\":\"...\"}"),
            ("", "malformed token line: the first line must be {\"token\":\"...\"}"),
            ("""{"token":7}""", "malformed token line: the first line must be {\"token\":\"...\"}"),
        ];
        foreach (var (first, reason) in refusals)
        {
            using var refused = new Connection(port);
            refused.Send(first);
            refused.Send("""{"to":"MessageCenter","op":"onLoadPicture","arg":"/missing/b.png"}""");
            Assert.Equal(new JsonObject { ["error"] = reason }.ToJsonString(App.Host.ProtocolWriter.Json), refused.Next());
            Assert.Null(refused.Next());
        }

        using (var host = new Connection(port))
        {
            host.Send($$"""{"token":"{{Token}}"}""");
            Assert.Equal(ViewerProcess.ReadyLine, host.Next());
            // Nothing a refused connection sent was run.
            Assert.Contains("\"content\":[]", host.NextState());
            host.Send("""{"to":"MessageCenter","op":"onLoadPicture","arg":"/missing/a.png"}""");
            Assert.Equal("""{"call":"onUnityLoadFinished","args":["error",""]}""", ViewerProcess.WithoutDetail(host.NextReport()!));
        }

        using (var next = new Connection(port))
        {
            next.Send($$"""{"token":"{{Token}}"}""");
            Assert.Equal(ViewerProcess.ReadyLine, next.Next());
            Assert.Contains("\"name\":\"SingleImage(Clone)\"", next.NextState());
        }
        Assert.DoesNotContain(Token, arview.StandardError);
    }

    [Fact]
    public void A_host_that_connects_after_start_up_finds_the_start_up_facts_in_the_state()
    {
        // The device looks at the desk beside the poster: scanning finds nothing, so it stays on until the test sees it.
        string tour = Path.Combine(Paths.Results("tcp-late-host-files"), "tour.jsonl");
        File.WriteAllLines(tour, ["""{"t":0,"pos":[1.5,0.5,-0.3],"look":[1.5,0,0],"up":[0,0,1]}"""]);
        using var arview = new ViewerProcess("tcp-late-host", new Dictionary<string, string> { ["ARVIEW_HOST_TOKEN"] = Token },
            "--host", "tcp:127.0.0.1:0", "--tour", tour);
        int port = WaitForPort(arview);
        // The start-up notifications went to nobody.
        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while (!(arview.StandardError.Contains("'onUnityInitCloudRecoDone'") && arview.StandardError.Contains("'onARCameraStarted'")))
        {
            Assert.True(DateTime.UtcNow < deadline, "start-up did not finish:\n" + arview.StandardError);
            Thread.Sleep(100);
        }

        using var host = new Connection(port);
        host.Send($$"""{"token":"{{Token}}"}""");
        Assert.Equal(ViewerProcess.ReadyLine, host.Next());
        var startUp = StartUp(host);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""
            {"arInitialized":true,"arInitResult":"INIT_SUCCESS","cameraStarted":true,"cloudRecoInitialized":true,"cloudRecoInitState":"INIT_SUCCESS","scanning":false}
            """), startUp), startUp.ToJsonString());

        host.Send("""{"to":"CloudRecognition","op":"restartScan"}""");
        deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while (!(bool)StartUp(host)["scanning"]!) Assert.True(DateTime.UtcNow < deadline, "scanning never started");
    }

    private static JsonObject StartUp(Connection host)
    {
        string last = host.NextState().Split('\n')[^1];
        return JsonNode.Parse(last)!["state"]!["startUp"]!.AsObject();
    }

    [Theory]
    [InlineData("tcp:0.0.0.0:0", Token, "loopback")]
    [InlineData("tcp:127.0.0.1:0", "", "ARVIEW_HOST_TOKEN")]
    [InlineData("tcp:localhost", Token, "tcp:127.0.0.1:PORT")]
    public void A_transport_that_cannot_be_safe_is_a_usage_error(string host, string token, string message)
    {
        using var arview = new ViewerProcess("tcp-refused", new Dictionary<string, string> { ["ARVIEW_HOST_TOKEN"] = token }, "--host", host);
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience));
        arview.Process.WaitForExit();
        Assert.Equal(2, arview.Process.ExitCode);
        Assert.Contains(message, arview.StandardError);
    }
}
