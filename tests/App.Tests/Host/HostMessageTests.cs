/*
 * Feeds single lines to HostMessage.Parse and HostMessage.ReadToken, and raw bytes to LineReader,
 * and checks what comes out. Malformed or mixed requests are expected as Fault values and
 * unreadable tokens as null, so bad input is reported without an exception.
 */
using System.Text;
using ArView.App.Host;

namespace ArView.App.Tests.Host;

/// <summary>What a host line is taken for: its kind, its id, and the fault of a line that is two things at once.</summary>
public class HostMessageTests
{
    /// <summary>
    /// The kind is the name of the returned type and the id is its JSON text, so a text id keeps
    /// its quotes and 1.50 does not become 1.5. An id that is neither text nor number is a fault
    /// and is not kept, while a fault for another reason still carries a valid id.
    /// </summary>
    [Theory]
    [InlineData("command with a text id", """{"to":"MessageCenter","op":"clear","id":"a"}""", "Command", "\"a\"")]
    [InlineData("query with a number id", """{"query":"state","id":7}""", "Query", "7")]
    [InlineData("a number id kept as written", """{"query":"state","id":1.50}""", "Query", "1.50")]
    [InlineData("no id", """{"query":"state"}""", "Query", null)]
    [InlineData("an id of the wrong kind", """{"query":"state","id":[1]}""", "Fault", null)]
    [InlineData("a command and a query", """{"to":"MessageCenter","op":"clear","query":"state"}""", "Fault", null)]
    [InlineData("a model and an answer", """{"model":"Pixel 7","answer":3}""", "Fault", null)]
    [InlineData("a fault keeps the id", """{"to":"MessageCenter","id":"f"}""", "Fault", "\"f\"")]
    public void A_line_is_one_request_and_keeps_its_id(string row, string line, string kind, string? id)
    {
        var message = HostMessage.Parse(line);
        Assert.True(message.GetType().Name == kind, $"{row}: {message}");
        Assert.Equal(id, message.Id?.ToJsonString());
    }

    [Fact]
    public void The_fault_of_a_mixed_line_names_both_requests()
    {
        var fault = Assert.IsType<HostMessage.Fault>(HostMessage.Parse("""{"to":"MessageCenter","op":"clear","query":"state"}"""));
        Assert.Contains("a command", fault.Error);
        Assert.Contains("a query", fault.Error);
    }

    /// <summary>
    /// A token that is not a string, a missing key and a line that is not JSON all give null; other
    /// properties are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"token":"t"}""", "t")]
    [InlineData("""{"id":"host-1","token":"t","client":"x"}""", "t")]
    [InlineData("""{"token":5}""", null)]
    [InlineData("""{"tok":"t"}""", null)]
    [InlineData("token t", null)]
    public void The_token_line_is_read_whatever_else_it_carries(string line, string? token) =>
        Assert.Equal(token, HostMessage.ReadToken(line));

    [Fact]
    public void A_byte_order_mark_before_the_first_line_only_is_dropped()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"a\":1}\n\uFEFF{\"b\":2}\n")).ToArray();
        var reader = new LineReader(new MemoryStream(bytes));
        Assert.Equal("{\"a\":1}", reader.ReadLine(out var fault));
        Assert.Null(fault);
        Assert.Equal("\uFEFF{\"b\":2}", reader.ReadLine(out _));
    }
}
