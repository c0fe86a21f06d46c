/*
 * Feeds malformed lines to one running viewer over standard input and checks that each is answered
 * by a single numbered error. All cases share that process, so each also shows that the viewer
 * survived the ones before. A state query after each line marks where its replies end and shows
 * that no content was loaded. LongPicture builds the oversized case, and the test closes with a
 * line of exactly the permitted length and a normal exit.
 */
using System.Text;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

public class BadLineTests
{
    /// <summary>
    /// Gives a valid command of exactly the asked length, all ASCII, so characters equal bytes. The
    /// frame takes 52 of them: 1048577 bytes need 1048525 letters. Fewer than 52 would make the
    /// count negative and throw.
    /// </summary>
    private static string LongPicture(int bytes)
    {
        // A raw string literal cannot end in a quote, hence the trailing space, which TrimEnd
        // removes.
        const string head = """{"to":"MessageCenter","op":"onLoadPicture","arg":" """;
        const string tail = "\"}";
        return head.TrimEnd() + new string('a', bytes - head.TrimEnd().Length - tail.Length) + tail;
    }

    [Fact]
    public void Each_bad_line_gets_one_error_with_its_number_and_changes_nothing()
    {
        using var arview = new ViewerProcess("stdio-bad-lines", "--host", "stdio");
        arview.WaitReady();

        (string Case, byte[] Line, string Error)[] cases =
        [
            ("not JSON", Encoding.UTF8.GetBytes("onLoadPicture /p/a.png\n"), "not valid JSON"),
            ("a JSON array", Encoding.UTF8.GetBytes("[1,2]\n"), "a line must be a JSON object"),
            ("unknown object", Encoding.UTF8.GetBytes("""{"to":"Nobody","op":"clear"}""" + "\n"), "no object named 'Nobody'"),
            ("unknown operation", Encoding.UTF8.GetBytes("""{"to":"MessageCenter","op":"noSuchOp"}""" + "\n"), "'MessageCenter' has no operation 'noSuchOp'"),
            ("engine lifecycle", Encoding.UTF8.GetBytes("""{"to":"MessageCenter","op":"OnDestroyed"}""" + "\n"), "'MessageCenter' has no operation 'OnDestroyed'"),
            ("operation on the wrong object", Encoding.UTF8.GetBytes("""{"to":"CloudRecognition","op":"clear"}""" + "\n"), "'CloudRecognition' has no operation 'clear'"),
            ("number argument", Encoding.UTF8.GetBytes("""{"to":"MessageCenter","op":"onLoadPicture","arg":5}""" + "\n"), "\"arg\" must be text"),
            ("null argument", Encoding.UTF8.GetBytes("""{"to":"MessageCenter","op":"onLoadPicture","arg":null}""" + "\n"), "\"arg\" must be text"),
            ("over 1 MiB", Encoding.UTF8.GetBytes(LongPicture((1 << 20) + 1) + "\n"), "line longer than 1 MiB"),
            ("invalid UTF-8", [.. Encoding.UTF8.GetBytes("""{"to":"MessageCenter","op":"onLoadPicture","arg":"a"""), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("\"}\n")], "line is not valid UTF-8"),
        ];
        foreach (var (name, bytes, error) in cases)
        {
            int line = arview.SendBytes(bytes);
            // The answer comes after any error for the bad line, so no sleep is needed to know
            // that all its errors have arrived.
            var (before, state) = arview.Query();
            // Serialised with the protocol's own options and in its property order, because the
            // comparison is of text and escaping must match.
            var expected = new JsonObject { ["error"] = error, ["line"] = line }.ToJsonString(App.Host.ProtocolWriter.Json);
            Assert.True(before.SequenceEqual([expected]), $"{name}: {string.Join(" | ", before)}");
            Assert.Empty(state["content"]!.AsArray());
            Assert.Equal("", (string)state["messageCenter"]!["lastShowObjName"]!);
        }

        // A line of exactly 1 MiB is still read.
        var query = """{"query":"state"}""";
        // Spaces before the closing brace are legal JSON padding: 17 characters of query and
        // 1048559 spaces make 1048576.
        arview.Send(query[..^1] + new string(' ', (1 << 20) - query.Length) + "}");
        Assert.StartsWith("""{"state":""", arview.Next());
        Assert.Equal(0, arview.CloseAndWait());
    }
}
