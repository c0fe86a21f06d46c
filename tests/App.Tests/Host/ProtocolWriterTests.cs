using System.Text.Json.Nodes;
using ArView.App.Host;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>The output queue of one host: the caller never waits on a host that does not read.</summary>
public class ProtocolWriterTests
{
    /// <summary>A host that reads nothing until it is let go: every write blocks until then.</summary>
    private sealed class StuckHost : WriteOnlyStream
    {
        private readonly ManualResetEventSlim released = new();
        public int Written;

        public void Release() => released.Set();

        public override void Write(byte[] buffer, int offset, int count)
        {
            released.Wait();
            Interlocked.Increment(ref Written);
        }
    }

    [Theory]
    [InlineData(ProtocolWriter.OverflowPolicy.Drop)]
    [InlineData(ProtocolWriter.OverflowPolicy.Disconnect)]
    public void Writes_to_a_host_that_does_not_read_return_at_once_and_what_does_not_fit_is_counted(ProtocolWriter.OverflowPolicy policy)
    {
        var host = new StuckHost();
        int letGo = 0;
        var writer = new ProtocolWriter(host, "test output", policy, () => Interlocked.Increment(ref letGo));
        const int lines = ProtocolWriter.QueueCapacity + 200;
        var writing = Task.Run(() =>
        {
            for (int i = 0; i < lines; i++) writer.Write(new JsonObject { ["n"] = i });
        });
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)), "a write waited on the host");

        // The line on the writer thread, and the queue behind it, are all that is held.
        Assert.InRange(writer.Dropped, 200 - 1, 200);
        Assert.Equal(policy == ProtocolWriter.OverflowPolicy.Disconnect ? 1 : 0, letGo);
        Assert.Equal(policy == ProtocolWriter.OverflowPolicy.Drop, writer.IsOpen);

        host.Release();
        writer.Close(TimeSpan.FromSeconds(10));
        if (policy == ProtocolWriter.OverflowPolicy.Drop) Assert.Equal(lines - writer.Dropped, host.Written);
    }

    [Fact]
    public void A_reading_host_gets_every_line_whole_and_in_order()
    {
        using var sink = new MemoryStream();
        var writer = new ProtocolWriter(sink, "test output");
        for (int i = 0; i < 500; i++) writer.Write(new JsonObject { ["n"] = i });
        writer.Close(TimeSpan.FromSeconds(10));
        var lines = System.Text.Encoding.UTF8.GetString(sink.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(0, 500), lines.Select(l => (int)JsonNode.Parse(l)!["n"]!));
        Assert.Equal(0, writer.Dropped);
    }
}
