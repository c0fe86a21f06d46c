/*
 * Checks how LineHostActivity answers getModel: from a model the host declared, from the host's
 * reply, or with null when no reply comes. The result is kept for as long as the same Writer is in
 * place, and assigning a new Writer starts afresh. The first test swaps writers directly over
 * in-memory streams; the second gets the same swap from two successive TCP connections.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using ArView.App.Host;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>The device-model question of a line host: asked at most once per host connection.</summary>
public class ModelQuestionTests
{
    /// <summary>A host's side of the stream: it sees each line the module writes and may answer the model question.</summary>
    private sealed class HostSide(LineHostActivity activity, string? answer) : WriteOnlyStream
    {
        public List<string> Lines { get; } = new();

        /// <summary>
        /// Takes each call as one whole line, which the JSON parsing relies on. The answer is given
        /// inside the write, so it can arrive before the asker has begun to wait.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            string line = Encoding.UTF8.GetString(buffer, offset, count).TrimEnd('\n');
            lock (Lines) Lines.Add(line);
            if (answer is not null && JsonNode.Parse(line) is JsonObject { } o && o["ask"] is not null)
                activity.Answer((long)o["id"]!, answer);
        }

        public int Asks
        {
            get { lock (Lines) return Lines.Count(l => l.Contains("\"ask\":\"getModel\"")); }
        }
    }

    [Theory]
    [InlineData("Pixel 7")]
    [InlineData(null)]
    public void A_host_is_asked_once_and_its_answer_or_the_default_is_kept_for_that_connection(string? answer)
    {
        // With a null answer the host stays silent, and the count of one shows that the missing
        // answer is remembered too, not asked for again on each call.
        var activity = new LineHostActivity();
        var first = new HostSide(activity, answer);
        activity.Writer = new ProtocolWriter(first);

        for (int i = 0; i < 3; i++) Assert.Equal(answer, activity.CallForText("getModel"));
        Assert.Equal(1, first.Asks);

        // The next host is asked anew, and keeps nothing of the first host's model.
        var second = new HostSide(activity, "Nexus 5X");
        // Declared while the first writer is still in place, so assigning the next writer has to
        // discard it; if it survived, the call below would return this text.
        activity.DeclaredModel = "declared by the first host";
        activity.Writer = new ProtocolWriter(second);
        Assert.Equal("Nexus 5X", activity.CallForText("getModel"));
        Assert.Equal("Nexus 5X", activity.CallForText("getModel"));
        Assert.Equal(1, second.Asks);
    }

    [Fact]
    public void Over_tcp_a_second_host_does_not_inherit_the_first_hosts_declared_model()
    {
        const string token = "model-question-token-0123456789";
        // The variable is needed only while Create runs: it is cleared before Start, and both
        // connections still use the token.
        Environment.SetEnvironmentVariable(TcpHost.TokenVariable, token);
        using var transport = TcpHost.Create("127.0.0.1:0", out var error) ?? throw new InvalidOperationException(error);
        Environment.SetEnvironmentVariable(TcpHost.TokenVariable, null);
        transport.Start();
        var activity = (LineHostActivity)transport.Activity;

        ProtocolWriter? firstWriter;
        using (var first = Connect(transport.Port, token))
        {
            Send(first, """{"model":"Pixel 7"}""");
            // The line is handled on another thread, so the test waits for its effect before
            // relying on it.
            Until(() => activity.DeclaredModel == "Pixel 7");
            // Kept so that the second connection's writer can be told from this one.
            firstWriter = activity.Writer;
            // The test never replies on this socket, so the value can only come from the
            // declaration.
            Assert.Equal("Pixel 7", activity.CallForText("getModel"));
        }

        using var second = Connect(transport.Port, token);
        var reader = new StreamReader(second.GetStream());
        Assert.Equal(ViewerProcess.ReadyLine, reader.ReadLine());
        // Asking before the writer has changed could still return the first host's Pixel 7.
        Until(() => activity.Writer is { } w && w != firstWriter);

        // Nobody answers this time: the question goes to the second host, and the answer counts as missing.
        Assert.Null(activity.CallForText("getModel"));
        // The ready line was read above, so the question must be the very next line this host
        // receives.
        Assert.Contains("\"ask\":\"getModel\"", reader.ReadLine());
    }

    private static void Until(Func<bool> condition)
    {
        // Polls up to a deadline, so a condition that never holds fails the test and does not hang
        // it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(10);
        }
    }

    private static TcpClient Connect(int port, string token)
    {
        var client = new TcpClient();
        client.Connect("127.0.0.1", port);
        // A line that never comes makes the read fail after 20 seconds.
        client.ReceiveTimeout = 20000;
        // The token goes out as the first line, ahead of any request.
        Send(client, $$"""{"token":"{{token}}"}""");
        return client;
    }

    private static void Send(TcpClient client, string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        client.GetStream().Write(bytes);
        client.GetStream().Flush();
    }
}
