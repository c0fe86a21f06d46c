/*
 * Runs the real viewer as a child process listening on a loopback TCP port and plays the host's
 * side of its line-based JSON protocol. A test starts the viewer, reads the port it chose from its
 * standard error, opens a Connection and sends the token as the first line. Once the ready line
 * has come back, commands and state queries may follow. What the viewer tells a host is read from
 * the socket, and what it does with no host there is read from its log. The tests cover refusals,
 * handover between hosts, replayed results, a host that does not read, and rejected settings.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

public class TcpHostTests
{
    /// <summary>
    /// Goes to the viewer in the environment variable ARVIEW_HOST_TOKEN and comes back in a host's
    /// first line; the two must match for the connection to be served.
    /// </summary>
    private const string Token = "s3cret-host-token-0123456789";

    /// <summary>
    /// One client socket speaking UTF-8 lines that end in a newline. Disposing it is how a test
    /// plays a host that leaves, which frees the viewer for the next host.
    /// </summary>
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
            // In milliseconds, per read: a viewer that never answers makes a test fail after 20 s
            // instead of hanging it.
            client.ReceiveTimeout = 20000;
        }

        public void Send(string line) => SendBytes(Encoding.UTF8.GetBytes(line + "\n"));

        public void SendBytes(byte[] bytes)
        {
            try
            {
                // A failed write is swallowed, so a send never shows whether the viewer still
                // listens; a test learns that from Next or from the log.
                stream.Write(bytes);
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
                // A read that times out also throws IOException, so null can mean 20 s of silence
                // as well as a closed connection.
                return reader.ReadLine();
            }
            catch (IOException)
            {
                return null;
            }
        }

        /// <summary>
        /// Returns the lines that came before the state, then the state itself as the last line.
        /// With nothing before it the text starts with a newline, so a caller that wants only the
        /// state splits on newlines and takes the last piece.
        /// </summary>
        public string NextState()
        {
            // Gives the effects of earlier commands time to arrive before the state is asked for.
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

        /// <summary>
        /// Compares the whole line, so a start-up report with other arguments counts as an ordinary
        /// line and is not skipped.
        /// </summary>
        private static bool IsStartUpReport(string line) =>
            line is """{"call":"onUnityInitVuforiaDone","args":[]}""" or """{"call":"onARCameraStarted","args":[]}"""
                or """{"call":"onUnityInitCloudRecoDone","args":[]}""";

        /// <summary>Stops reading: the viewer's lines pile up in the socket.</summary>
        public int ReceiveTimeout { set => client.ReceiveTimeout = value; }

        public void Dispose() => client.Dispose();
    }

    /// <summary>
    /// The tests ask for port 0, which lets the system pick a free one, so the real number is known
    /// only from the log. Polls every 100 ms and gives up early if the process has ended; the
    /// exception then carries the log.
    /// </summary>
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
        // One viewer serves the whole test, so what the refused connections sent could still show
        // up in the state read later.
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
        // A command follows each bad first line, so the empty content checked later proves that it
        // was not run. The error must be the first line back, followed by the end of the
        // connection.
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

        // The first host is disposed by now; while it was connected, this one would be turned away
        // as busy. The object left by its failed load is still in the state, so content outlives
        // the host that asked for it.
        using (var next = new Connection(port))
        {
            next.Send($$"""{"token":"{{Token}}"}""");
            Assert.Equal(ViewerProcess.ReadyLine, next.Next());
            Assert.Contains("\"name\":\"SingleImage(Clone)\"", next.NextState());
        }
        // The log has seen both wrong and right tokens by now, and the right one must not be
        // written there.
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
        // Connecting before both reports are logged could deliver them to this host, and the state
        // would no longer be the only source.
        while (!(arview.StandardError.Contains("'onUnityInitCloudRecoDone'") && arview.StandardError.Contains("'onARCameraStarted'")))
        {
            Assert.True(DateTime.UtcNow < deadline, "start-up did not finish:\n" + arview.StandardError);
            Thread.Sleep(100);
        }

        using var host = new Connection(port);
        host.Send($$"""{"token":"{{Token}}"}""");
        Assert.Equal(ViewerProcess.ReadyLine, host.Next());
        var startUp = StartUp(host);
        // Compares as JSON, so the order of the properties and the white space do not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""
            {"arInitialized":true,"arInitResult":"INIT_SUCCESS","cameraStarted":true,"cloudRecoInitialized":true,"cloudRecoInitState":"INIT_SUCCESS","scanning":false}
            """), startUp), startUp.ToJsonString());

        // Scanning starts some time after the command, so the state is queried again until the
        // flag turns true or the patience runs out.
        host.Send("""{"to":"CloudRecognition","op":"restartScan"}""");
        deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while (!(bool)StartUp(host)["scanning"]!) Assert.True(DateTime.UtcNow < deadline, "scanning never started");
    }

    private static JsonObject StartUp(Connection host)
    {
        // Any reports come before the state line, so only the last piece is parsed.
        string last = host.NextState().Split('\n')[^1];
        return JsonNode.Parse(last)!["state"]!["startUp"]!.AsObject();
    }

    private static ViewerProcess Tcp(string name, params string[] more) =>
        new(name, new Dictionary<string, string> { ["ARVIEW_HOST_TOKEN"] = Token }, ["--host", "tcp:127.0.0.1:0", .. more]);

    /// <summary>
    /// Serialises with the viewer's own JSON options, so quotes and other escaped characters match
    /// in a comparison of whole lines.
    /// </summary>
    private static string Error(string reason) => new JsonObject { ["error"] = reason }.ToJsonString(App.Host.ProtocolWriter.Json);

    [Fact]
    public void A_silent_connection_holds_up_no_host_and_is_told_why_it_was_closed()
    {
        using var arview = Tcp("tcp-silent-beside-host");
        int port = WaitForPort(arview);
        using var silent = new Connection(port);
        // Started just after connecting, so the viewer's 10 s may have begun slightly earlier; the
        // range of 9 to 15 s checked below allows for that and for a slow machine.
        var silentSince = System.Diagnostics.Stopwatch.StartNew();

        // A byte-order mark before the token and keys beside it are no reason to refuse.
        var served = System.Diagnostics.Stopwatch.StartNew();
        using (var host = new Connection(port))
        {
            host.SendBytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes($$"""{"token":"{{Token}}","id":"first"}""" + "\n")]);
            Assert.Equal(ViewerProcess.ReadyLine, host.Next());
            Assert.True(served.Elapsed < TimeSpan.FromSeconds(1), $"the host waited {served.Elapsed.TotalMilliseconds:0} ms beside a silent connection");

            // One host at a time: a second one with the right token is told the viewer is busy.
            using var second = new Connection(port);
            second.Send($$"""{"token":"{{Token}}"}""");
            Assert.Equal(Error("busy: another host is connected"), second.Next());
            Assert.Null(second.Next());
            // Turning the second host away must leave the first one connected and answered.
            Assert.Contains("\"content\":[]", host.NextState());
        }

        silent.ReceiveTimeout = 30000;
        Assert.Equal(Error("no token within 10 s"), silent.Next());
        Assert.Null(silent.Next());
        Assert.InRange(silentSince.Elapsed.TotalSeconds, 9, 15);
        var logged = DateTime.UtcNow + ViewerProcess.Patience;
        // The log is read separately from the socket, so the entry may turn up after the closing
        // line.
        while (!arview.StandardError.Contains("refused: no token within 10 s"))
        {
            Assert.True(DateTime.UtcNow < logged, "the refusal was not logged:\n" + arview.StandardError);
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Results_that_found_no_host_reach_the_next_one_marked_as_replayed_and_stay_in_the_state()
    {
        using var arview = Tcp("tcp-replayed");
        int port = WaitForPort(arview);
        using (var first = new Connection(port))
        {
            first.Send($$"""{"token":"{{Token}}"}""");
            Assert.Equal(ViewerProcess.ReadyLine, first.Next());
            // Shows that nothing was loaded beforehand, so the later report can only come from the
            // load sent next.
            Assert.Contains("\"content\":[]", first.NextState());
            // The host leaves at once: the report and the error come when no host is there.
            first.Send("""{"to":"MessageCenter","op":"onLoadPicture","arg":"/missing/gone.png","id":5}""");
            first.Send("""{"to":"Nobody","op":"clear","id":"lost"}""");
        }

        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        // The next host connects only after the load has reported, so the report has to be kept
        // for it.
        while (!arview.StandardError.Contains("onUnityLoadFinished: "))
        {
            Assert.True(DateTime.UtcNow < deadline, "the load never reported:\n" + arview.StandardError);
            Thread.Sleep(50);
        }
        using var next = new Connection(port);
        next.Send($$"""{"token":"{{Token}}"}""");
        Assert.Equal(ViewerProcess.ReadyLine, next.Next());
        // The two lines may come in either order, so each is picked by its content. A missing key
        // reads as null, which is how the error line fails the test for "call".
        var replayed = new[] { next.Next(), next.Next() }.Select(l => JsonNode.Parse(l!)!.AsObject()).ToList();
        var report = Assert.Single(replayed, l => (string?)l["call"] == "onUnityLoadFinished");
        Assert.Equal("""["error",""]""", report["args"]!.ToJsonString());
        Assert.Contains("/missing/gone.png", (string)report["detail"]!);
        var error = Assert.Single(replayed, l => l["error"] is not null);
        Assert.Equal("no object named 'Nobody'", (string)error["error"]!);
        Assert.Equal("lost", (string)error["id"]!);
        Assert.All(replayed, l => Assert.True((bool)l["replayed"]!, l.ToJsonString()));

        // The state keeps the last result under the report's name and the last error under
        // "error", even after both were replayed.
        var state = JsonNode.Parse(next.NextState().Split('\n')[^1])!["state"]!;
        Assert.Contains("/missing/gone.png", (string)state["last"]!["onUnityLoadFinished"]!["detail"]!);
        Assert.Equal("no object named 'Nobody'", (string)state["last"]!["error"]!["error"]!);
    }

    [Fact]
    public void A_host_that_stops_reading_is_let_go_and_the_next_one_takes_over()
    {
        using var arview = Tcp("tcp-not-reading");
        int port = WaitForPort(arview);
        using (var stuck = new Connection(port))
        {
            stuck.Send($$"""{"token":"{{Token}}"}""");
            Assert.Equal(ViewerProcess.ReadyLine, stuck.Next());
            // Queries until the viewer lets go: the sends then fail or the viewer's lines stop.
            var deadline = DateTime.UtcNow + ViewerProcess.Patience;
            while (!arview.StandardError.Contains("host is not reading"))
            {
                Assert.True(DateTime.UtcNow < deadline, "the host that does not read was never let go:\n" + arview.StandardError);
                // The answers are left unread, so they fill the socket buffers until the viewer
                // cannot write. Sends that fail after it lets go are swallowed, and the loop ends
                // on the log entry.
                for (int i = 0; i < 100; i++) stuck.Send("""{"query":"state"}""");
            }
        }
        using var next = new Connection(port);
        next.Send($$"""{"token":"{{Token}}"}""");
        Assert.Equal(ViewerProcess.ReadyLine, next.Next());
        Assert.Contains("\"state\":", next.NextState());
    }

    /// <summary>
    /// The rows are an address that is not loopback, an empty token and an address without a port.
    /// Each must end the viewer with exit code 2 and a message naming what to correct.
    /// </summary>
    [Theory]
    [InlineData("tcp:0.0.0.0:0", Token, "loopback")]
    [InlineData("tcp:127.0.0.1:0", "", "ARVIEW_HOST_TOKEN")]
    [InlineData("tcp:localhost", Token, "tcp:127.0.0.1:PORT")]
    public void A_transport_that_cannot_be_safe_is_a_usage_error(string host, string token, string message)
    {
        using var arview = new ViewerProcess("tcp-refused", new Dictionary<string, string> { ["ARVIEW_HOST_TOKEN"] = token }, "--host", host);
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience));
        // The overload without a time limit also waits for redirected output that is read
        // asynchronously, so the message is there when the log is checked.
        arview.Process.WaitForExit();
        Assert.Equal(2, arview.Process.ExitCode);
        arview.AssertLogged(message);
    }
}
